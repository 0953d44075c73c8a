using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The settings pop-up in two forms, chosen by the bool it is opened with. The home form shows the
/// sound and music sliders, the vibration switch on its left button and, once logged in, the
/// player's id with a copy button. The in-battle form pauses play and shows the sound slider, the
/// vibration switch, quit (through the quit confirmation) and continue (after a 3-second
/// countdown). Every change is written into the player record at once.
/// </summary>
public sealed class SettingPopupWindow : BaseWindow
{
    private PlayerModel? curPlayer;
    private bool inBattle;
    private bool openNative;
    private Slider? musicSlider;
    private Slider? soundSlider;
    private Button? leftBtn;
    private Button? rightBtn;
    private Button? vibBtn;
    private Button? closeBtn;
    private Button? copyBtn;
    private Text? leftText;
    private Text? rightText;
    private Text? vibText;
    private Text? idText;
    private Image? vibLine0;
    private Image? vibLine1;

    public SettingPopupWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = WindowName.SettingPopupWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public bool InBattle => inBattle;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        inBattle = data is true;
        if (inBattle)
        {
            BattleDataManager.Instance.SetRecordCut();
        }
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        var sliders = transform!.SceneObject.GetComponentsInChildren<Slider>(true);
        musicSlider = Named(sliders, "Slider-music");
        soundSlider = Named(sliders, "Slider-sound");
        leftBtn = Named(btnList, "BtnLeft");
        rightBtn = Named(btnList, "BtnRight");
        vibBtn = Named(btnList, "Btn-Vib");
        closeBtn = Named(btnList, "Btn-Close");
        copyBtn = Named(btnList, "BtnCopy");
        leftText = Named(textList, "TextLeft");
        rightText = Named(textList, "TextRight");
        vibText = Named(textList, "TextVib");
        idText = Named(textList, "IDText");
        vibLine0 = Named(imgList, "Line0");
        vibLine1 = Named(imgList, "Line1");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        soundSlider?.OnValueChanged.AddListener(value =>
        {
            AudioManager.Instance.RefreshEffectVolume(value);
            curPlayer?.SoundVolume = (int)value;
        });
        musicSlider?.OnValueChanged.AddListener(value =>
        {
            AudioManager.Instance.RefreshBgmVolume(value);
            curPlayer?.MusicVolume = (int)value;
        });
        leftBtn?.OnClick.AddListener(LeftBtn);
        rightBtn?.OnClick.AddListener(RightBtn);
        vibBtn?.OnClick.AddListener(VibBtn);
        closeBtn?.OnClick.AddListener(CloseCallBack);
        copyBtn?.OnClick.AddListener(static () =>
        {
            Application.Clipboard = AccountManager.Instance.CurOpenId;
            AccountManager.Instance.CheckVip();
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (inBattle)
        {
            Time.TimeScale = 0;
        }
        RefreshUI();
        if (inBattle)
        {
            ShowNativeAd();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (inBattle)
        {
            NativeAdPopup.HideShown(ref openNative);
        }
    }

    private bool Vibrate => curPlayer?.Vibrate ?? false;

    private string VibrationText() => L.G(60008) + ":" + L.G(Vibrate ? 60015 : 60016);

    public void RefreshUI()
    {
        soundSlider?.Value = curPlayer?.SoundVolume ?? 0;
        musicSlider?.Value = curPlayer?.MusicVolume ?? 0;
        var musicRow = musicSlider?.Transform.Parent?.Parent?.SceneObject;
        if (inBattle)
        {
            leftText?.Value = L.G(60009);
            rightText?.Value = L.G(60010);
            vibBtn?.SceneObject.SetActive(true);
            musicRow?.SetActive(false);
            vibLine0?.SceneObject.SetActive(false);
            vibLine1?.SceneObject.SetActive(!Vibrate);
        }
        else
        {
            leftText?.Value = VibrationText();
            rightText?.Value = L.G(1050);
            musicRow?.SetActive(true);
            vibLine0?.SceneObject.SetActive(!Vibrate);
            vibLine1?.SceneObject.SetActive(!Vibrate);
            var openId = AccountManager.Instance.CurOpenId;
            if (string.IsNullOrEmpty(openId))
            {
                PlaceMainRoot(null, Vector2.Zero);
                idText?.Value = "";
                copyBtn?.SceneObject.SetActive(false);
            }
            else
            {
                PlaceMainRoot(110, new Vector2(0, -220));
                idText?.Value = "ID:" + ChangeStringColor(openId);
                copyBtn?.SceneObject.SetActive(true);
            }
        }
        vibText?.Value = VibrationText();
    }

    /// <summary>"MainRoot" at anchored y <paramref name="y"/> keeping its x (at (0, 0) when none), its "Bg" at the lower-left offset given.</summary>
    private void PlaceMainRoot(float? y, Vector2 bgOffsetMin)
    {
        var main = transform!.Find("MainRoot")?.SceneObject.RectTransform;
        if (main is null)
        {
            Debugger.LogError($"{selfName}: the layout has no \"MainRoot\"");
            return;
        }
        main.AnchoredPosition = y is { } at ? new Vector2(main.AnchoredPosition.X, at) : Vector2.Zero;
        if (main.Transform.Find("Bg")?.SceneObject.RectTransform is { } bg)
        {
            bg.OffsetMin = bgOffsetMin;
        }
    }

    /// <summary>
    /// Marks the letters that look like digits: "I" and "O" red, "l" and "o" blue, the rest as
    /// they are. The text is an open id, so unlike other texts it is not written to the log.
    /// </summary>
    public static string ChangeStringColor(string str)
    {
        var marked = new System.Text.StringBuilder(str.Length * 2);
        foreach (var c in str)
        {
            marked.Append(c switch
            {
                'I' or 'O' => "<color=#ff0000ff>" + c + "</color>",
                'l' or 'o' => "<color=#0000ffff>" + c + "</color>",
                _ => c.ToString(),
            });
        }
        return marked.ToString();
    }

    public void VibBtn()
    {
        if (curPlayer is null)
        {
            return;
        }
        curPlayer.Vibrate = !curPlayer.Vibrate;
        vibText?.Value = VibrationText();
        vibLine0?.SceneObject.SetActive(!inBattle && !Vibrate);
        vibLine1?.SceneObject.SetActive(!Vibrate);
    }

    public void LeftBtn()
    {
        if (inBattle)
        {
            WindowManager.Instance.CloseWindow(selfName, false);
            WindowManager.Instance.OpenWindow(WindowName.ConfirmWindow, (Action)BattleDataManager.Instance.SetRecordCut);
            return;
        }
        if (curPlayer is null)
        {
            return;
        }
        curPlayer.Vibrate = !curPlayer.Vibrate;
        leftText?.Value = VibrationText();
        vibLine0?.SceneObject.SetActive(!Vibrate);
        vibLine1?.SceneObject.SetActive(!Vibrate);
    }

    public void RightBtn()
    {
        WindowManager.Instance.CloseWindow(selfName, false);
        if (inBattle)
        {
            CloseCallBack();
        }
    }

    /// <summary>In the in-battle form: play resumes after the 3-second countdown, marking a recording cut.</summary>
    public void CloseCallBack()
    {
        if (inBattle)
        {
            Tips.Instance.ShowCountDown(3, BattleDataManager.Instance.SetRecordCut);
        }
    }

    /// <summary>The in-battle native ad; the content moves up when it shows.</summary>
    public void ShowNativeAd()
    {
        var btnup = GameTools.GetRandomNum(0, 100) < 50;
        openNative = AdSdkHelper.ShowNativeCustom(btnup, false, 30);
        var hasId = !string.IsNullOrEmpty(AccountManager.Instance.CurOpenId);
        var main = transform!.Find("MainRoot")?.SceneObject.RectTransform;
        if (main is null)
        {
            Debugger.LogError($"{selfName}: the layout has no \"MainRoot\"");
            return;
        }
        if (openNative)
        {
            // half its height up, as far as the screen's top allows: the close button stays on screen
            var h = (int)(main.SizeDelta.Y * 1.2d);
            PlaceMainRoot(NativeAdPopup.RiseOver(main), new Vector2(0, -h - (hasId ? 200 : 0)));
        }
        else
        {
            PlaceMainRoot(null, new Vector2(0, hasId ? -200 : 0));
        }
    }
}
