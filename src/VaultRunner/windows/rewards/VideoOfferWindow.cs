using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the energy box and the gold and energy offer share: a home-screen pop-up for the current
/// player with a video button and two close buttons, whose banner goes when it closes. Each says
/// what its video grants.
/// </summary>
public abstract class VideoOfferWindow : BaseWindow
{
    protected PlayerModel? curPlayer;
    protected Button? closeDownBtn;
    protected Button? closeBtn;
    protected Button? videoBtn;

    protected VideoOfferWindow(WindowName name)
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = name;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public abstract void BtnVideo();

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        closeDownBtn = Named(btnList, "Btn_Close");
        closeBtn = Named(btnList, "Btn-Close");
        videoBtn = Named(btnList, "Btn_Video");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        videoBtn?.OnClick.AddListener(BtnVideo);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UIUtil.BannerAdSwitch(false);
    }
}
