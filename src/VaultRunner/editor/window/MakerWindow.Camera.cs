using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Camera navigation: mouse and touch drag, the two-finger pinch and move, the joystick.
public sealed partial class MakerWindow
{
    /// <summary>Squared pixels a drag or two-finger move must reach in one report to move the camera.</summary>
    public const float DragThresholdSqr = 50;

    /// <summary>Squared pixels of finger spread per zoom step.</summary>
    public const float PinchStepSqr = 80000;

    public const int MinPixelsPerUnit = 4;
    public const int MaxPixelsPerUnit = 12;

    /// <summary>Radius in canvas units that the joystick knob may leave its rest.</summary>
    public const float JoyStickRadius = 110;

    /// <summary>World units a second that the held joystick moves the focus point.</summary>
    public const float JoyStickSpeed = 25;

    /// <summary>World units the edit gizmo reaches from the item's middle (its buttons stand 1.5 out and are a unit wide), and half a cell more to spare.</summary>
    public const float EditedItemReach = 3;

    private PixelPerfectCamera? ppCamera;

    // an item has just been opened on its own: the view is to show it this frame
    private bool showEditedItem;

    private PixelPerfectCamera? PpCamera => ppCamera ??= Camera.Main?.GetComponent<PixelPerfectCamera>();

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        frameDelta = deltaTime;
        if (buildingHistory is not null && undoBtn is not null && buildingHistory.CanUndo != undoBtn.Interactable)
        {
            undoBtn.Interactable = buildingHistory.CanUndo;
        }
        if (showEditedItem)
        {
            ShowEditedItem();
        }
        if (mainFingerOn && subFingerOn)
        {
            DoubleFingerScale();
            DoubleFingerMove();
            return;
        }
        if (JoyStickDown)
        {
            JoyStickMoveCamMove(false);
            // the pointer's moves on the joystick are its own: none is left over for a drag of
            // the view once it is let go (a finger's last move would pan it on, the mouse's not)
            mainTouchDelta = Vector3.Zero;
            subTouchDelta = Vector3.Zero;
            mouseDrag.UseMovement();
            return;
        }
        if (BattleCreatorManager.Instance.CurEditMode == EditMode.Camera)
        {
            if (isDraging && !UIUtil.IsPointerOverUIObject())
            {
                DragInvoke();
            }
            if (!UIUtil.IsPointerOverUIObject())
            {
                DragInvokeTouch();
            }
        }
        oriDisMag = 0;
    }

    /// <summary>The focus point moves against the mouse's last movement; the step repeats until the pointer reports again.</summary>
    public void DragInvoke()
    {
        if (!canDrag || FocusPoint() is not { } focus)
        {
            return;
        }
        dragVec = mouseDrag.Movement;
        if (dragVec.LengthSquared() < DragThresholdSqr)
        {
            return;
        }
        dragVec = focus.Position - dragVec * frameDelta * cameraMoveSpd;
        RestrictFocusPoint();
        focus.Position = dragVec;
    }

    /// <summary>The focus point moves against the first finger's movement, which is used up.</summary>
    public void DragInvokeTouch()
    {
        if (!canDrag || mainTouchDelta.LengthSquared() < DragThresholdSqr || FocusPoint() is not { } focus)
        {
            return;
        }
        focus.Position = RestrictFoucsPointPhone(focus.Position - mainTouchDelta * frameDelta * cameraMoveSpd);
        mainTouchDelta = Vector3.Zero;
    }

    /// <summary>Zoom in whole pixels-per-unit steps from the zoom at the pinch's start: one step per 80000 squared pixels of spread.</summary>
    public void DoubleFingerScale()
    {
        if (PpCamera is not { } pp)
        {
            return;
        }
        var a = playerInput.FingerRealPos.ReadValue<Vector2>();
        var b = playerInput.FingerRealPosSub.ReadValue<Vector2>();
        var dis = (a - b).LengthSquared();
        if (oriDisMag == 0)
        {
            oriCamappu = pp.AssetsPixelsPerUnit;
            oriDisMag = dis;
        }
        var steps = (int)MathF.Floor((dis - oriDisMag) / PinchStepSqr);
        if (steps == 0)
        {
            return;
        }
        pp.AssetsPixelsPerUnit = Math.Clamp(oriCamappu + steps, MinPixelsPerUnit, MaxPixelsPerUnit);
    }

    /// <summary>The focus point moves against the mean of both fingers' movements, which are used up.</summary>
    public void DoubleFingerMove()
    {
        if (!canDrag || mainTouchDelta.LengthSquared() < DragThresholdSqr || subTouchDelta.LengthSquared() < DragThresholdSqr
            || FocusPoint() is not { } focus)
        {
            return;
        }
        focus.Position = RestrictFoucsPointPhone(focus.Position - (mainTouchDelta + subTouchDelta) * 0.5f * frameDelta * cameraMoveSpd);
        mainTouchDelta = Vector3.Zero;
        subTouchDelta = Vector3.Zero;
    }

    /// <summary>
    /// Held: the knob follows the pointer that pressed the ring within its radius and the focus point moves at a
    /// fixed speed in the knob's direction. <paramref name="reset"/>: the knob back at rest.
    /// </summary>
    public void JoyStickMoveCamMove(bool reset)
    {
        var knob = joyStickInside?.RectTransform;
        if (reset)
        {
            if (knob is not null)
            {
                knob.AnchoredPosition = oriJoyStickPos;
            }
            return;
        }
        if (knob?.Parent is not RectTransform parent)
        {
            return;
        }
        var local = Vector3.Transform(new Vector3(JoyStickPointerPos(), 0), parent.WorldToLocalMatrix);
        joyStickuiPosition = RestrainUIPos(new Vector2(local.X, local.Y));
        knob.AnchoredPosition = joyStickuiPosition;
        var toward = joyStickuiPosition - oriJoyStickPos;
        var dir = toward == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(toward);
        if (FocusPoint() is { } focus)
        {
            focus.Position = RestrictFoucsPointPhone(focus.Position + new Vector3(dir, 0) * JoyStickSpeed * frameDelta);
        }
    }

    /// <summary>
    /// Where the pointer that holds the joystick is: the knob follows the mouse that pressed the
    /// ring as it follows a finger (a mouse has no finger: the first finger's position stands still
    /// wherever a touch last left it, and the knob would point there whichever way the mouse pushed).
    /// </summary>
    private Vector2 JoyStickPointerPos() => joyStickPointer switch
    {
        PointerEventData.MouseId => playerInput.MousePositiion.ReadValue<Vector2>(),
        1 => playerInput.FingerRealPosSub.ReadValue<Vector2>(),
        _ => playerInput.FingerRealPos.ReadValue<Vector2>(),
    };

    /// <summary>The item opened on its own is to show, with its gizmo, in this frame's update (when the window's panels for it are shown).</summary>
    public void ShowEditedItemInView() => showEditedItem = true;

    /// <summary>
    /// Moves the focus point so that the item opened on its own, with its gizmo, stands where a
    /// press reaches it: below the tool bar and the description panel over the view's top rows,
    /// above the speed panel over its bottom rows, and off the joystick's ring in its corner (a tap
    /// on a button there would hold the joystick and move the view away), on the screen. An item
    /// already clear stays put; one under a panel moves just clear of it, as does one off the
    /// screen's side.
    /// </summary>
    private void ShowEditedItem()
    {
        showEditedItem = false;
        var host = BattleCreatorManager.Instance;
        if (host.CurEditMode != EditMode.IndividualEdit || host.simpleEditTool is not { } gizmo || !gizmo.SceneObject.ActiveInHierarchy
            || Camera.Main is not { } cam || FocusPoint() is not { } focus)
        {
            return;
        }
        var item = gizmo.Position;
        var perUnit = cam.WorldToScreenPoint(item + Vector3.UnitY).Y - cam.WorldToScreenPoint(item).Y;
        if (!(perUnit > 0))
        {
            return;
        }
        var (width, height) = (Screen.Width, Screen.Height);
        var (bottom, top) = OpenRows(height);
        var reach = EditedItemReach * perUnit;
        // where the item stands once the camera has settled on the focus point
        var x = (width / 2f) + ((item.X - focus.Position.X) * perUnit);
        var y = (height / 2f) + ((item.Y - focus.Position.Y) * perUnit);
        var shiftX = x - reach < 0 ? reach - x : x + reach > width ? width - reach - x : 0;
        var shiftY = y + reach > top ? top - reach - y : y - reach < bottom ? bottom + reach - y : 0;
        (shiftX, shiftY) = ClearOfJoystick(x + shiftX, y + shiftY, reach, width, top, shiftX, shiftY);
        if (shiftX == 0 && shiftY == 0)
        {
            return;
        }
        // the item goes down the screen as the view goes up
        focus.Position = RestrictFoucsPointPhone(focus.Position - (new Vector3(shiftX, shiftY, 0) / perUnit));
    }

    /// <summary>
    /// The shift, grown so that the gizmo's box around (<paramref name="x"/>, <paramref name="y"/>)
    /// (the item once shifted) is off the joystick's ring: the smaller of the moves up over it and
    /// left of it that keeps the box on the screen and under the top panels, else as it was.
    /// </summary>
    private (float x, float y) ClearOfJoystick(float x, float y, float reach, int width, float top, float shiftX, float shiftY)
    {
        if (joyStickOutline is not { SceneObject.ActiveInHierarchy: true, RectTransform: { } ring })
        {
            return (shiftX, shiftY);
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        ring.GetWorldCorners(corners);
        var (left, lower, right, upper) = (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        if (x + reach <= left || x - reach >= right || y + reach <= lower || y - reach >= upper)
        {
            return (shiftX, shiftY);
        }
        var up = upper + reach - y;
        var leftward = left - reach - x;
        var upFits = y + up + reach <= top;
        var leftFits = x + leftward - reach >= 0 && x + leftward + reach <= width;
        if (upFits && (!leftFits || up <= -leftward))
        {
            return (shiftX, shiftY + up);
        }
        return leftFits ? (shiftX + leftward, shiftY) : (shiftX, shiftY);
    }

    /// <summary>The screen rows no panel of the window covers: above the speed panel when it shows, below the tool bar and the description panel when it shows.</summary>
    private (float bottom, float top) OpenRows(int height)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var (bottom, top) = (0f, (float)height);
        foreach (var cover in new[] { FindChild("TopBar"), ExtraDesc?.Transform.Parent })
        {
            if (cover is RectTransform r && r.SceneObject.ActiveInHierarchy)
            {
                r.GetWorldCorners(corners);
                top = Math.Min(top, corners[0].Y);
            }
        }
        if (speedPanel is { ActiveInHierarchy: true, RectTransform: { } panel })
        {
            panel.GetWorldCorners(corners);
            bottom = Math.Max(bottom, corners[2].Y);
        }
        return (bottom, top);
    }

    public static Vector2 RestrainUIPos(Vector2 p) =>
        p.LengthSquared() <= JoyStickRadius * JoyStickRadius ? p : Vector2.Normalize(p) * JoyStickRadius;

    public Vector3 RestrictFoucsPointPhone(Vector3 v) =>
        new(Math.Clamp(v.X, 0, mapSize[0]), Math.Clamp(v.Y, 0, mapSize[1]), 0);

    public void RestrictFocusPoint() => dragVec = RestrictFoucsPointPhone(dragVec);
}
