namespace VaultRunner;

/// <summary>
/// A notice with one confirm button that clicks and does nothing more. It is registered with the
/// window manager, but nothing in the game opens it.
/// </summary>
public sealed class WXAuthDenyWindow : BaseWindow
{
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

    public bool IsOpenSetting => isOpenSetting;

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
