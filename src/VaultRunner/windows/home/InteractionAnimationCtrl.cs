using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The home window's animated tab bar: the selected tab grows by <see cref="SelectedSizeScale"/> and
/// the others slide aside so that the tabs always fill the bar's width less <see cref="Offset"/> on
/// each side. Units are the bar's local units (reference pixels). The animation steps per frame, not
/// per second: it runs <see cref="AnimationDuration"/> × 60 frames, each easing from where the tabs
/// are toward their targets, so a new selection starts from the current positions and sizes.
/// Each toggle carries "bg" (with the icons "bg/SelectIcon" and "bg/UnselectIcon") and "SelectedBg".
/// A toggle switched on selects its tab; nothing else calls in, and the bar calls nothing outside.
/// </summary>
#pragma warning disable IDE1006 // the layout's settings keep their stored names
public sealed class InteractionAnimationCtrl : Behaviour
{
    /// <summary>The object the tab toggles lie under.</summary>
    public Transform? BottomRoot;

    /// <summary>Margin at the left and the right of the bar.</summary>
    public float Offset;

    /// <summary><see cref="SelectedSizeScale"/>.X − 1: the selected tab's extra width, in tab widths.</summary>
    public float scaleChange;

    /// <summary>Reference width and height of the bar's space.</summary>
    public Vector2 ScreenResolution = new(1080, 1920);

    /// <summary>Size factor of the selected tab.</summary>
    public Vector2 SelectedSizeScale = Vector2.One;

    /// <summary>Length of one animation as at 60 frames a second: it runs this × 60 frames, whatever the frame rate.</summary>
    public float AnimationDuration;

    /// <summary>True animates the tabs' rectangle sizes, false their scales.</summary>
    public bool UseSize;

    public int ButtonCount;

    public Vector2 ScreenSize;

    public Toggle[] Buttons = [];

    public int selectedNumber;

    public Vector2 NormalBtnSize;
#pragma warning restore IDE1006

    private Routine? animation;

    /// <summary>The animation runs.</summary>
    public bool IsAnimating => animation is { IsDone: false };

    protected override void Awake()
    {
        Buttons = BottomRoot is null ? [] : BottomRoot.SceneObject.GetComponentsInChildren<Toggle>(true).Where(t => ShownUnder(t.Transform, BottomRoot)).ToArray();
        ButtonCount = Buttons.Length;
        selectedNumber = Math.Max(0, Array.FindLastIndex(Buttons, static b => b.IsOn));
        scaleChange = SelectedSizeScale.X - 1;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var index = i;
            Buttons[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    ClickExecute(index);
                }
            });
        }
        IntialStatus();
        ButtonImageSwitch(selectedNumber);
        if (ButtonCount > 0 && SceneObject.ActiveInHierarchy)
        {
            animation = StartRoutine(UpdateButtonsStatus());
        }
    }

    public void IntialStatus()
    {
        if (ButtonCount == 0)
        {
            return;
        }
        StopAnimation();
        ScreenSize = new Vector2(ScreenResolution.X - 2 * Offset, ScreenResolution.Y);
        // a bar of one tab has no other tab to read the unselected height from: its own is taken
        var other = Buttons[selectedNumber == 0 ? Math.Min(1, ButtonCount - 1) : 0];
        NormalBtnSize.Y = RectOf(other).Size.Y;
        NormalBtnSize.X = ScreenSize.X / (ButtonCount + scaleChange);
    }

    public void ButtonImageSwitch(int i)
    {
        for (var j = 0; j < Buttons.Length; j++)
        {
            var bg = Buttons[j].Transform;
            bg.Find("bg/SelectIcon")?.SceneObject.SetActive(j == i);
            bg.Find("bg/UnselectIcon")?.SceneObject.SetActive(j != i);
        }
    }

    /// <summary>Each tab's target centre: the tabs left of the selected one keep their slots, the selected one and those right of it make room for its extra width.</summary>
    public Vector3[] CaculateDestiney()
    {
        var w = NormalBtnSize.X;
        var s = ScreenSize.X;
        var positions = new Vector3[ButtonCount];
        for (var i = 0; i < ButtonCount; i++)
        {
            var current = PlacedLocalPosition(Buttons[i]);
            var x = ((i + 0.5f) * w) - (s / 2) + (CompareNumber(i - selectedNumber) * scaleChange * w);
            positions[i] = new Vector3(x, current.Y, current.Z);
        }
        return positions;
    }

    /// <summary>Each tab's target: with <see cref="UseSize"/> (width, height, scale of "bg"), otherwise its local scale.</summary>
    public Vector3[] CaculateAfterScale()
    {
        var targets = new Vector3[ButtonCount];
        for (var i = 0; i < ButtonCount; i++)
        {
            var selected = i == selectedNumber;
            if (UseSize)
            {
                targets[i] = selected
                    ? new Vector3(NormalBtnSize.X * SelectedSizeScale.X, NormalBtnSize.Y * SelectedSizeScale.Y, scaleChange + 1)
                    : new Vector3(NormalBtnSize.X, NormalBtnSize.Y, 1);
            }
            else
            {
                targets[i] = selected
                    ? new Vector3(SelectedSizeScale.X, SelectedSizeScale.Y, Buttons[i].Transform.LocalScale.Z)
                    : Vector3.One;
            }
        }
        return targets;
    }

    public void CaculateBtnMoving(Vector3[] positions, float t)
    {
        for (var i = 0; i < ButtonCount; i++)
        {
            Buttons[i].Transform.LocalPosition = Vector3.Lerp(PlacedLocalPosition(Buttons[i]), positions[i], Math.Clamp(t, 0, 1));
        }
    }

    public void CaculateBtnScaling(Vector3[] targets, float t)
    {
        t = Math.Clamp(t, 0, 1);
        for (var i = 0; i < ButtonCount; i++)
        {
            var tab = Buttons[i].Transform;
            if (!UseSize)
            {
                tab.LocalScale = Vector3.Lerp(tab.LocalScale, targets[i], t);
                continue;
            }
            var rect = RectOf(Buttons[i]);
            var size = Vector2.Lerp(rect.Size, new Vector2(targets[i].X, targets[i].Y), t);
            SetSize(rect, size);
            if (tab.Find("SelectedBg") is RectTransform selectedBg)
            {
                SetSize(selectedBg, size);
            }
            if (tab.Find("bg") is { } bg)
            {
                // from the tab's own scale, as the bar has always grown its icons
                bg.LocalScale = Vector3.Lerp(tab.LocalScale, new Vector3(targets[i].Z, targets[i].Z, 1), t);
            }
        }
    }

    /// <summary>0.5 for the selected tab, 0 left of it, 1 right of it.</summary>
    public float CompareNumber(int num) => num == 0 ? 0.5f : num < 0 ? 0f : 1f;

    public void ClickExecute(int i)
    {
        selectedNumber = i;
        ButtonImageSwitch(i);
        IntialStatus();
        if (SceneObject.ActiveInHierarchy && ButtonCount > 0)
        {
            animation = StartRoutine(UpdateButtonsStatus());
        }
    }

    public void StopAnimation()
    {
        StopRoutine(animation);
        animation = null;
    }

    /// <summary>The animation: positions and targets once, then one eased step per frame.</summary>
    public IEnumerator UpdateButtonsStatus()
    {
        var positions = CaculateDestiney();
        var targets = CaculateAfterScale();
        var frames = AnimationDuration * 60;
        for (var f = 0; f < frames; f++)
        {
            var t = f / (AnimationDuration * 59);
            t *= t;
            CaculateBtnMoving(positions, t);
            CaculateBtnScaling(targets, t);
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>
    /// Active in the layout below <paramref name="root"/>: read from the objects' own flags, since a
    /// new copy of the layout wakes its parents before its children know they are active.
    /// </summary>
    private static bool ShownUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null && at != root; at = at.Parent)
        {
            if (!at.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The tab's local position as its anchors place it, also before the first layout pass of a new copy.</summary>
    private static Vector3 PlacedLocalPosition(Toggle toggle)
    {
        var rect = RectOf(toggle);
        rect.EnsureLayout();
        return rect.LocalPosition;
    }

    private static RectTransform RectOf(Toggle toggle) =>
        toggle.SceneObject.RectTransform ?? throw new InvalidOperationException($"tab \"{toggle.SceneObject.Name}\" has no rectangle");

    private static void SetSize(RectTransform rect, Vector2 size)
    {
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}
