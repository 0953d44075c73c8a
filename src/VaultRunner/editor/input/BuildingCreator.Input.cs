using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Pointer input: the cursor cell, taps and clicks that place, continuous painting while a finger
// rests on the grid, the preview of individual edit, dragging the picked item and the gizmo's buttons.
public sealed partial class BuildingCreator
{
    public const string RotateButton = "Btn_Rotate";
    public const string SetButton = "Btn_Set";
    public const string CancelButton = "Btn_Cancel";

    /// <summary>Radius of the gizmo's hit test around the pointer, world units.</summary>
    public const float HitRadius = 0.05f;

    /// <summary>Where the gizmo stands from a cell's corner: the centre of a two-unit cell, drawn in front.</summary>
    public static readonly Vector3 gizmoFromCorner = new(1, 1, -2);

    private readonly List<Collider> hits = new();

    // where the press that may start a drag landed (screen pixels): a quick hand is off the item
    // by the time the press is decided (three frames on for a finger, a tap's time for the mouse)
    private Vector2 pressLanding;

    public bool DragingObjIndividual { get; set; }

    /// <summary>Euler angles of the preview object.</summary>
    public Vector3 CurPreviewEulerAngle { get; set; }

    protected override void Awake()
    {
        playerInput = new GamePlayActions();
        camera = Camera.Main;
    }

    protected override void OnEnable()
    {
        if (playerInput is not { } input)
        {
            return;
        }
        input.Enable();
        input.MousePositiion.Performed += OnMouseMove;
        input.FingerRealPos.Performed += OnMouseMove;
        input.ContactMain.Started += OnContactStarted;
        input.ContactMain.Started += OnPressStarted;
        input.ContactMain.Performed += OnPressPerformed;
        input.ContactMain.Canceled += OnContactCanceled;
        input.Touch.Performed += OnTapPerformed;
        input.MouseLeftClick.Started += OnLeftMouseStarted;
        input.MouseLeftClick.Performed += OnLeftMousePerformed;
        input.MouseLeftClick.Canceled += OnLeftMouseCanceled;
    }

    protected override void OnDisable()
    {
        if (playerInput is not { } input)
        {
            return;
        }
        input.MousePositiion.Performed -= OnMouseMove;
        input.FingerRealPos.Performed -= OnMouseMove;
        input.ContactMain.Started -= OnContactStarted;
        input.ContactMain.Started -= OnPressStarted;
        input.ContactMain.Performed -= OnPressPerformed;
        input.ContactMain.Canceled -= OnContactCanceled;
        input.Touch.Performed -= OnTapPerformed;
        input.MouseLeftClick.Started -= OnLeftMouseStarted;
        input.MouseLeftClick.Performed -= OnLeftMousePerformed;
        input.MouseLeftClick.Canceled -= OnLeftMouseCanceled;
        input.Disable();
    }

    protected override void Update()
    {
        FadeRefusedMark();
        MoveCursor();
        PaintWhileTouching();
    }

    private void MoveCursor()
    {
        if (curActTileMap is not { } target || PointerCell(target) is not { } cell || cell == CurrentGridPosition)
        {
            return;
        }
        var mode = Host.CurEditMode;
        if (mode == EditMode.Draw)
        {
            lastGridPosition = CurrentGridPosition;
            CurrentGridPosition = cell;
            UpdatePreview();
        }
        else if (mode == EditMode.IndividualEdit && DragingObjIndividual)
        {
            lastGridPosition = CurrentGridPosition;
            CurrentGridPosition = cell + OffsetPos;
            OffsetPos = Vector3Int.Zero;
            if (Host.simpleEditTool is { } gizmo && Host.grid is { } grid)
            {
                gizmo.Transform.Position = grid.CellToWorld(CurrentGridPosition) + gizmoFromCorner;
            }
            UpdatePreview();
        }
        if (holdActive)
        {
            PreviewHoldingDrawing();
        }
    }

    private void PaintWhileTouching()
    {
        if (!isContacting || Host.CurEditMode != EditMode.Draw)
        {
            return;
        }
        makerwindow ??= WindowManager.Instance.GetWinsByName(WindowName.MakerWindow) as MakerWindow;
        if (selectObj is null && selectPrefab is not { onPress: true })
        {
            return;
        }
        if (makerwindow is { mainFingerOn: true, subFingerOn: true } || UIUtil.IsPointerOverUIObject())
        {
            return;
        }
        if (!IsForbidden(CurrentGridPosition, curActTileMap))
        {
            DrawObject2Map();
        }
        else if (freshContact)
        {
            ShowRefused(CurrentGridPosition);
        }
        freshContact = false;
    }

    /// <summary>
    /// The pointer in screen pixels, z 0: the latest position that the first finger or the mouse
    /// reported, so that a mouse draws where it points as a finger does.
    /// </summary>
    public Vector3 GetMousePos() => new(mousePos.X, mousePos.Y, 0);

    /// <summary>The cell of <paramref name="map"/> under the pointer, or none without a camera.</summary>
    private Vector3Int? PointerCell(Tilemap? map)
    {
        if (!EngineObject.IsAlive(camera))
        {
            camera = Camera.Main;
        }
        if (map is null || camera is null)
        {
            return null;
        }
        return map.WorldToCell(camera.ScreenToWorldPoint(GetMousePos()));
    }

    /// <summary>The cell of <paramref name="grid"/> under a screen point, or none without a camera.</summary>
    private Vector3Int? CellAt(Grid? grid, Vector3 screen)
    {
        if (!EngineObject.IsAlive(camera))
        {
            camera = Camera.Main;
        }
        if (grid is null || camera is null)
        {
            return null;
        }
        return grid.WorldToCell(camera.ScreenToWorldPoint(screen));
    }

    /// <summary>Starts dragging the picked item when the press landed on it (its preview tile or first preview object); a press elsewhere leaves the drag as it is.</summary>
    private void DragWhenLandedOnItem(Tilemap preview, bool buttonHit)
    {
        if (CellAt(Host.grid, new Vector3(pressLanding, 0)) is not { } landed)
        {
            return;
        }
        if (preview.HasTile(landed) && !buttonHit)
        {
            DragingObjIndividual = true;
        }
        else if (preview.Transform.ChildCount > 0)
        {
            DragingObjIndividual = FirstPreviewObjectIn(preview, landed) && !buttonHit;
        }
    }

    public void UpdatePreview()
    {
        if (Host.CurEditMode == EditMode.IndividualEdit || forcePreview)
        {
            UpdateViewInside();
        }
    }

    public void UpdateViewInside()
    {
        if (PreviewTileMap is not { } preview)
        {
            return;
        }
        preview.SetTile(lastGridPosition, null);
        preview.SetTile(CurrentGridPosition, tileBase);
        var children = preview.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(children[i].SceneObject);
        }
        if (selectPrefab is not { } brush || brush.Paint(preview, CurrentGridPosition + OffsetPos, CurPreviewEulerAngle, null) is not { } shown)
        {
            return;
        }
        if (Host.arrowLine is { } arrow)
        {
            if (brush.tileName == TileName.EyeAct)
            {
                arrow.object2 = shown;
            }
            else if (IsEyeKind(brush.tileName))
            {
                arrow.object1 = shown;
            }
        }
    }

    private void OnMouseMove(InputActionContext context) => mousePos = context.ReadValue<Vector2>();

    private void OnContactStarted(InputActionContext context)
    {
        isContacting = true;
        freshContact = true;
    }

    private void OnContactCanceled(InputActionContext context) => isContacting = false;

    private void OnPressStarted(InputActionContext context) => StartRoutine(OnPressStartedIE());

    private void OnPressPerformed(InputActionContext context)
    {
        if (Host.CurEditMode == EditMode.IndividualEdit)
        {
            DragingObjIndividual = false;
        }
    }

    /// <summary>A touch in individual edit: a gizmo button acts; a touch that landed on the preview item starts dragging it.</summary>
    private IEnumerator OnPressStartedIE()
    {
        for (var i = 0; i < 3; i++)
        {
            yield return new WaitForEndOfFrame();
            if (i == 0)
            {
                // the end of the press's own frame: the finger stands where it landed
                pressLanding = mousePos;
            }
        }
        if (Host.CurEditMode != EditMode.IndividualEdit || UIUtil.IsPointerOverUIObject())
        {
            yield break;
        }
        var uiOn = false;
        if (selectObj is null && selectPrefab is null)
        {
            yield break;
        }
        switch (HitGizmo())
        {
            case RotateButton:
                RotatePreview();
                uiOn = true;
                break;
            case SetButton:
                uiOn = SetPicked();
                break;
            case CancelButton:
                CancelPicked();
                uiOn = true;
                break;
        }
        if (PreviewTileMap is { } preview)
        {
            DragWhenLandedOnItem(preview, uiOn);
        }
    }

    private bool FirstPreviewObjectIn(Tilemap preview, Vector3Int cell) =>
        Host.grid is { } grid && grid.WorldToCell(preview.Transform.GetChild(0).Position) == cell;

    /// <summary>The name of the gizmo button under the pointer, or none.</summary>
    private string? HitGizmo()
    {
        if (!EngineObject.IsAlive(camera))
        {
            camera = Camera.Main;
        }
        if (camera is null)
        {
            return null;
        }
        var world = camera.ScreenToWorldPoint(GetMousePos());
        hits.Clear();
        Physics.OverlapCircle(new Vector2(world.X, world.Y), HitRadius, new ContactFilter { UseTriggers = true }, hits);
        foreach (var hit in hits)
        {
            // the layers' tile colliders lie under the gizmo too: only its buttons answer
            if (hit.SceneObject.Name is RotateButton or SetButton or CancelButton)
            {
                return hit.SceneObject.Name;
            }
        }
        return null;
    }

    /// <summary>Turns the preview object and the next draw by a quarter turn; four turns give exactly zero again.</summary>
    public void RotatePreview()
    {
        if (PreviewTileMap is { } preview)
        {
            while (preview.Transform.ChildCount > 1)
            {
                EngineObject.DestroyImmediate(preview.Transform.GetChild(0).SceneObject);
            }
            if (preview.Transform.ChildCount == 1)
            {
                var shown = preview.Transform.GetChild(0);
                shown.EulerAngles += new Vector3(0, 0, 90);
            }
        }
        var angle = CurDrawEulerAngle + new Vector3(0, 0, 90);
        CurDrawEulerAngle = angle.Z == 360 ? Vector3.Zero : angle;
        CurPreviewEulerAngle = CurDrawEulerAngle;
    }

    /// <summary>Sets the picked item at the cursor, chained to the step before it; false, with a tip, on a refused cell.</summary>
    public bool SetPicked()
    {
        if (IsForbidden(CurrentGridPosition, curActTileMap))
        {
            Tips.Instance.ShowFloatTips(L.G(1058));
            return false;
        }
        DestroyPreviewObjects();
        doubleHistory = true;
        DrawObject2Map();
        doubleHistory = false;
        Host.CurEditMode = EditMode.Camera;
        return true;
    }

    /// <summary>Drops the picked item: its pick-up (or the new eye) is taken back.</summary>
    public void CancelPicked()
    {
        CancelExtraWork();
        PreviewTileMap?.ClearAllTiles();
        DestroyPreviewObjects();
        Host.buildingHistory?.UndoStep();
        Host.CurEditMode = EditMode.Camera;
    }

    private void DestroyPreviewObjects()
    {
        if (PreviewTileMap is not { } preview)
        {
            return;
        }
        var children = preview.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(children[i].SceneObject);
        }
    }

    public void CancelExtraWork()
    {
        if (selectPrefab is not { } brush)
        {
            return;
        }
        makerwindow?.ExtraDesc?.Transform.Parent?.SceneObject.SetActive(false);
        if (brush.tileName is TileName.EyeAct or TileName.Portal || IsEyeKind(brush.tileName))
        {
            Host.arrowLine?.ReleaseDataAndDisappear();
        }
    }

    private void OnTapPerformed(InputActionContext context)
    {
        if (selectPrefab is not { onPress: false } || selectObj is not null || UIUtil.IsPointerOverUIObject() || Host.CurEditMode != EditMode.Draw)
        {
            return;
        }
        // a refused cell places nothing (and is recorded as a step), and shows the refusal mark
        if (IsForbidden(CurrentGridPosition, curActTileMap))
        {
            ShowRefused(CurrentGridPosition);
        }
        holdActive = false;
        DrawObject2Map();
    }

    /// <summary>
    /// The mouse's press in individual edit: one that landed on the picked item drags it from the
    /// press itself (the tap's start), so that a quick drag moves it as a slow one does; the slow
    /// press's start, a tap's time later, decides by the same landing point when no drag is on
    /// (the press that picked the item by holding still goes on to drag it).
    /// </summary>
    private void OnLeftMouseStarted(InputActionContext context)
    {
        if (context.Interaction is TapInteraction)
        {
            pressLanding = playerInput?.MousePositiion.ReadValue<Vector2>() ?? mousePos;
        }
        if (Host.CurEditMode != EditMode.IndividualEdit || context.Interaction is not (TapInteraction or SlowTapInteraction) || PreviewTileMap is not { } preview)
        {
            return;
        }
        // a drag begun at the press goes on (the item has left the landing cell); a slow press
        // that picked the item at its start drags it from there
        if (context.Interaction is SlowTapInteraction && DragingObjIndividual)
        {
            return;
        }
        DragWhenLandedOnItem(preview, false);
    }

    /// <summary>A mouse press released between a tap's time and a slow press's ends its drag too: the item stays where it was let go.</summary>
    private void OnLeftMouseCanceled(InputActionContext context)
    {
        if (Host.CurEditMode == EditMode.IndividualEdit)
        {
            DragingObjIndividual = false;
        }
    }

    private void OnLeftMousePerformed(InputActionContext context)
    {
        try
        {
            if (selectObj is null && selectPrefab is null || UIUtil.IsPointerOverUIObject())
            {
                return;
            }
            var tap = context.Interaction is TapInteraction;
            if (tap)
            {
                switch (HitGizmo())
                {
                    case RotateButton:
                        RotatePreview();
                        if (Host.CurEditMode == EditMode.IndividualEdit)
                        {
                            DragingObjIndividual = false;
                        }
                        return;
                    case SetButton when SetPicked():
                        return;
                    case CancelButton:
                        CancelPicked();
                        return;
                }
            }
            if (tap && Host.CurEditMode == EditMode.Draw)
            {
                DrawOrSignRefusal();
            }
        }
        finally
        {
            if (Host.CurEditMode == EditMode.IndividualEdit)
            {
                DragingObjIndividual = false;
            }
        }
    }
}
