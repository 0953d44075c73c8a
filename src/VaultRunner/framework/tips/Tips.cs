using System.Collections;
using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The two short-lived overlays of the tips layer: the floating tip (one at a time; it rises into
/// place over 1 s and vanishes after 2.5 s of scaled time; a tip asked for while one shows is
/// dropped) and the countdown that ends a pause (real time; it ends by setting the time scale to 1
/// and running its action; one asked for while one shows is dropped with its action). Both run on
/// the global runner, so they outlive any window. Usable before <see cref="Init"/>, which it then
/// performs itself.
/// </summary>
public sealed partial class Tips : Singleton<Tips>
{
    private const float FloatTipsLife = 2.5f;
    private const float FloatTipsRise = 1f;

    public bool isInit;
    public SceneObject? initDialog;
    public SceneObject? initCountDown;
    public SceneObject? newCountDown;
    public Routine? CountDownCor { get; set; }
    public SceneObject? initFloatTips;
    public SceneObject? newTips;
    public Routine? floatCor;
    public string tipsResPath;
    public string dialogResPath;
    public string countDownPath;

    public Tips()
    {
        tipsResPath = "UI/Prefabs/CommonUI/Prefabs/Tips/Tips";
        dialogResPath = "UI/Prefabs/CommonUI/Prefabs/Tips/Dialog";
        countDownPath = "UI/Prefabs/CommonUI/Prefabs/Tips/CountDown";
    }

    /// <summary>Loads the three templates once; later calls do nothing.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }
        initFloatTips = Resources.Load<SceneObject>(tipsResPath);
        initDialog = Resources.Load<SceneObject>(dialogResPath);
        initCountDown = Resources.Load<SceneObject>(countDownPath);
        isInit = true;
    }

    /// <summary>Shows a floating tip, or drops it while one is on screen; the sound plays either way.</summary>
    public void ShowFloatTips(string text)
    {
        if (!isInit)
        {
            Init();
        }
        if (!UIRoot.IsInit)
        {
            UIRoot.Init();
        }
        AudioManager.Instance.PlayAudioEffect("Tips", 1f);
        if (EngineObject.IsAlive(newTips))
        {
            return;
        }
        if (initFloatTips is null)
        {
            Debugger.LogError($"floating-tip template \"{tipsResPath}\" is missing from the packaged resources; tip dropped: {text}");
            return;
        }
        newTips = EngineObject.Instantiate(initFloatTips, UIRoot.TipsStation, false);
        var panel = newTips.Transform.GetChild(0);
        var label = panel.Find("Text")?.SceneObject.GetComponent<Text>();
        if (label is not null)
        {
            label.Value = text;
        }
        if (floatCor is not null)
        {
            CoroutineManager.Instance?.Terminate(floatCor);
        }
        floatCor = UIUtil.RunGlobal(Vanish(newTips));
        // rises from the template's start height; the tween dies with the tip
        (panel as RectTransform)?.EnsureLayout();
        panel.TweenLocalMoveY(0f, FloatTipsRise);
    }

    private IEnumerator Vanish(SceneObject tip)
    {
        yield return new WaitForSeconds(FloatTipsLife);
        if (EngineObject.IsAlive(tip))
        {
            EngineObject.Destroy(tip);
        }
    }

    /// <summary>
    /// A countdown of <paramref name="second"/> seconds of real time; at its end the time scale
    /// becomes 1 and <paramref name="onCountDownFinish"/> runs. Dropped, with its action, while one
    /// is on screen.
    /// </summary>
    public void ShowCountDown(int second, Action? onCountDownFinish = null)
    {
        if (EngineObject.IsAlive(newCountDown))
        {
            return;
        }
        if (!isInit)
        {
            Init();
        }
        if (!UIRoot.IsInit)
        {
            UIRoot.Init();
        }
        if (initCountDown is null)
        {
            // play must still resume: the countdown runs its time without an overlay
            Debugger.LogError($"countdown template \"{countDownPath}\" is missing from the packaged resources");
        }
        newCountDown = initCountDown is null ? null : EngineObject.Instantiate(initCountDown, UIRoot.TipsStation, false);
        var label = newCountDown?.Transform.Find("Bg/Text")?.SceneObject.GetComponent<Text>();
        SetCount(label, second);
        if (CountDownCor is not null)
        {
            CoroutineManager.Instance?.Terminate(CountDownCor);
        }
        CountDownCor = UIUtil.RunGlobal(CountDown(newCountDown, label, second, onCountDownFinish));
    }

    private static IEnumerator CountDown(SceneObject? overlay, Text? label, int second, Action? onCountDownFinish)
    {
        for (var left = second; left > 0; left--)
        {
            SetCount(label, left);
            yield return new WaitForSecondsRealtime(1f);
        }
        if (EngineObject.IsAlive(overlay))
        {
            EngineObject.Destroy(overlay);
        }
        Time.TimeScale = 1f;
        onCountDownFinish?.Invoke();
    }

    private static void SetCount(Text? label, int value)
    {
        if (label is not null && EngineObject.IsAlive(label))
        {
            label.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Opens the confirm window with the three values (which it does not read).</summary>
    public void ShowSecondaryWin(string text, Action confirmAct, bool confirmOnly) =>
        WindowManager.Instance.OpenWindow(WindowName.ConfirmWindow, text, confirmAct, confirmOnly);

    /// <summary>
    /// A text bubble above <paramref name="parent"/>, at most 300 × 200 of text, kept 20 units
    /// inside the screen edges; a tap on it destroys it.
    /// </summary>
    public SceneObject? ShowDialog(string text, SceneObject parent, int fontSize)
    {
        if (!isInit)
        {
            Init();
        }
        if (!UIRoot.IsInit)
        {
            UIRoot.Init();
        }
        if (initDialog is null)
        {
            Debugger.LogError($"dialog template \"{dialogResPath}\" is missing from the packaged resources");
            return null;
        }
        var dialog = EngineObject.Instantiate(initDialog, UIRoot.TipsStation, false);
        dialog.Transform.SetParent(parent.Transform, true);
        var bubble = dialog.Transform.GetChild(0).SceneObject;
        var label = bubble.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        var image = bubble.GetComponent<Image>();
        dialog.GetComponent<Button>()?.OnClick.AddListener(() => EngineObject.Destroy(dialog));
        if (label is null || image is null)
        {
            return dialog;
        }
        label.FontSize = fontSize;
        label.Value = text;
        UIUtil.DialogFitText(image, label, () => PlaceAbove(dialog, bubble, parent), DialogMaxWidth, DialogMaxHeight);
        return dialog;
    }

    private const float DialogMaxWidth = 300f;
    private const float DialogMaxHeight = 200f;
    private const float ScreenMargin = 20f;

    // Stands the dialog on the parent's top edge, then shifts it so that the bubble keeps the margin
    // to the screen edges (a screen-space canvas's world units are screen pixels).
    private static void PlaceAbove(SceneObject dialog, SceneObject bubble, SceneObject parent)
    {
        var top = parent.RectTransform is { } parentRect ? parentRect.Rect.YMax : 0f;
        dialog.Transform.LocalPosition = new Vector3(0, top, 0);
        if (bubble.RectTransform is not { } rt)
        {
            return;
        }
        rt.EnsureLayout();
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var screen = dialog.World.GetService<ScreenService>();
        var shift = Vector3.Zero;
        if (corners[0].X < ScreenMargin)
        {
            shift.X = ScreenMargin - corners[0].X;
        }
        else if (corners[2].X > screen.Width - ScreenMargin)
        {
            shift.X = screen.Width - ScreenMargin - corners[2].X;
        }
        if (corners[1].Y > screen.Height - ScreenMargin)
        {
            shift.Y = screen.Height - ScreenMargin - corners[1].Y;
        }
        dialog.Transform.Position += shift;
    }
}
