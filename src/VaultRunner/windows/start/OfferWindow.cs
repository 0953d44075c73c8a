using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The layout the level-start window and the revive and prop offer share: a video button (and its
/// twin at the top), two close buttons of which one shows, the double-reward button with its two
/// toggles, title, description, button texts and three icons, and the native ad under the content
/// while the window shows. Each offer says what its video, its closing and its toggles do.
/// </summary>
public abstract class OfferWindow : BaseWindow
{
    protected bool openNative;
    protected Button? videoBtn;
    protected Button? closeDownBtn;
    protected Button? closeBtn;
    protected Button? videoWxBtn;
    protected Button? tCloseBtn;
    protected Button? tVideoBtn;
    protected Text? title;
    protected Text? desc;
    protected Text? videoText;
    protected Text? closeText;
    protected Text? wxText;
    protected Image? icon0;
    protected Image? icon1;
    protected Image? icon2;
    protected Toggle? wxToggle;
    protected Toggle? wxpToggle;

    protected OfferWindow(WindowName name)
    {
        alwaysSet = false;
        disableMaskClick = true;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = name;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public abstract void BtnVideo();

    /// <summary>The combined button follows the tick box on screen: ticked asks for the video, unticked declines the offer.</summary>
    public void BtnDouble()
    {
        if (UIUtil.TickedOnScreen(wxToggle, wxpToggle))
        {
            BtnVideo();
        }
        else
        {
            BtnClose();
        }
    }

    /// <summary>Declines the offer: the window closes and the play goes on as its closing says.</summary>
    public void BtnClose()
    {
        WindowManager.Instance.CloseWindow(selfName, false);
        CloseCallBack();
    }

    public abstract void CloseCallBack();

    public abstract void WXToggle(bool isOn);

    protected override void SetUIObject()
    {
        base.SetUIObject();
        videoBtn = Named(btnList, "LeftBtn");
        closeDownBtn = Named(btnList, "Btn_Close");
        closeBtn = Named(btnList, "Btn-Close");
        videoWxBtn = Named(btnList, "Btn_Video_WX");
        tCloseBtn = Named(btnList, "TCloseBtn");
        tVideoBtn = Named(btnList, "TVideoBtn");
        title = Named(textList, "Title");
        desc = Named(textList, "Desc");
        videoText = Named(textList, "TextL");
        closeText = Named(textList, "TextR");
        wxText = Named(textList, "TextWX");
        icon0 = Named(imgList, "Chip");
        icon1 = Named(imgList, "Add");
        icon2 = Named(imgList, "Shield");
        wxToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWX");
        wxpToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWXP");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        videoBtn?.OnClick.AddListener(BtnVideo);
        tVideoBtn?.OnClick.AddListener(BtnVideo);
        // the base has given both close buttons the closing already
        closeDownBtn?.OnClick.AddListener(CloseCallBack);
        closeBtn?.OnClick.AddListener(CloseCallBack);
        tCloseBtn?.OnClick.AddListener(() =>
        {
            CloseCallBack();
            WindowManager.Instance.CloseWindow(selfName, false);
        });
        videoWxBtn?.OnClick.AddListener(BtnDouble);
        wxToggle?.OnValueChanged.AddListener(WXToggle);
        wxpToggle?.OnValueChanged.AddListener(WXToggle);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NativeAdPopup.HideShown(ref openNative);
    }

    public void ShowNativeAd() => openNative = OfferPopup.ShowNativeAd(FindChild("MainRoot"), FindChild("MainRoot/Bg"));
}
