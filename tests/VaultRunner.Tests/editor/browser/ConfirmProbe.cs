namespace VaultRunner.Tests.Editor;

/// <summary>
/// Stands for the editor's confirmation window: opens on a plain layout with a mask whose tap closes
/// it, and keeps the five values it was opened with.
/// </summary>
public sealed class ConfirmProbe : BaseWindow
{
    public ConfirmProbe()
    {
        selfName = WindowName.EditorConfirmWindow;
        selfType = WindowType.Pop;
        ABResName = GlobalConfig.windowPath[WindowName.ConfirmWindow];
    }

    public Action? Save { get; private set; }

    public Action? Cancel { get; private set; }

    public (string Desc1, string Desc2, string Title) Texts { get; private set; }

    protected override void Awake<T, X, Y, Z, N>(T data1, X data2, Y data3, Z data4, N data5)
    {
        base.Awake(data1, data2, data3, data4, data5);
        Save = data1 as Action;
        Cancel = data2 as Action;
        Texts = (data3 as string ?? "", data4 as string ?? "", data5 as string ?? "");
    }

    /// <summary>Taps the dimming mask around the window.</summary>
    public void TapMask() => maskPop!.GetComponent<VaultRunner.Engine.Button>()!.OnClick.Invoke();

    public static ConfirmProbe Register()
    {
        var probe = new ConfirmProbe();
        WindowManager.Instance.RegisterWindow(probe);
        return probe;
    }

    public static bool IsOpen() => WindowManager.Instance.IsCertainWinOnScene(WindowName.EditorConfirmWindow);
}
