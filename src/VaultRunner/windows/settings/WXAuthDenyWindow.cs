namespace VaultRunner;

/// <summary>
/// A notice with one confirm button that clicks and does nothing more. It is registered with the
/// window manager, but nothing in the game opens it.
/// </summary>
public sealed class WXAuthDenyWindow : BaseWindow
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "the window keeps its open data; nothing reads it")]
    private bool isOpenSetting;

    public WXAuthDenyWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = WindowName.WXAuthDenyWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        isOpenSetting = data is true;
        RefreshUI();
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
    }

    public void RefreshUI() { }
}
