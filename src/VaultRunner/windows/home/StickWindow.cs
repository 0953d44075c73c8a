using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The home window: gold and energy with the energy regeneration, the four tabs whose contents are
/// windows of their own (skins, upgrades, level select, endless challenge), the mode buttons, the
/// settings, wheel, code pad and trial-skin buttons and the reward bubble. It is not kept: every
/// opening builds a fresh layout and reads its open data (true starts on the challenge tab). It sits
/// on the layer above the tab windows, so only its bars and buttons take pointer hits. The energy,
/// the tabs and the bubble are in the partial files of those names.
/// </summary>
public sealed partial class StickWindow : BaseWindow
{
    public const int EnterLevelEnergy = 3;

    /// <summary>The special levels, of which the special-level button plays one at random.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> specialLevels = [901, 902, 903];

    private PlayerModel? curPlayer;
    private WindowName curOpenWinName = WindowName.NullWindow;

    /// <summary>False shows the level tab, true the endless-challenge tab.</summary>
    public bool toChallenge;

    private readonly CallBack refreshGold;
    private readonly CallBack refreshEnergy;
    private readonly CallBack refreshRedPoint;

    private Button? btnSetting;
    private Button? btnBox;
    private Button? btnBoxSmall;
    private Button? btnTrySkin;
    private Button? floatOut;
    private Button? clickClose;
    private Button? btnCode;
    private Button? btnEdit;
    private Button? btnModeDg;
    private Button? btnModeQg;
    private Button? btnModeZc;
    private Button? btnAddGold;
    private Button? btnAddEnergy;
    private Toggle? btnToSkin;
    private Toggle? btnToUpgrade;
    private Toggle? btnToBattle;
    private Toggle? btnToInfinite;
    private Text? textGold;
    private Text? textEnergy;
    private Text? textEnergyTime;
    private Text? adText;
    private Image? content;
    private Image? redToSkin;
    private Image? redToUpgrade;
    private SceneObject? btnsOther;
    private RectTransform? floatRect;
    private SceneObject? floatAd;
    private SceneObject? ground;

    public StickWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Stick;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.StickWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        bubbleLeftPos = new Vector3(-94, 340, 0);
        bubbleRightPos = new Vector3(94, 340, 0);
        refreshGold = RefreshGold;
        refreshEnergy = RefreshEnergy;
        refreshRedPoint = RefreshRedPoint;
    }

    /// <summary>The tab window shown now, <see cref="WindowName.NullWindow"/> before the first switch.</summary>
    public WindowName CurOpenWinName => curOpenWinName;

    protected override void Awake()
    {
        base.Awake();
        Created(false);
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        Created(data is true);
    }

    private void Created(bool challenge)
    {
        curPlayer = PlayerCtr.Instance.CurPlayer;
        toChallenge = challenge;
        energyCountDown = null;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnSetting = Named(btnList, "Btn-Setting");
        btnBox = Named(btnList, "Btn-Box");
        btnBoxSmall = Named(btnList, "Btn-BoxSmall");
        btnTrySkin = Named(btnList, "Btn-TrySkin");
        floatOut = Named(btnList, "FloatOut");
        clickClose = Named(btnList, "ClickClose");
        btnCode = Named(btnList, "Btn-Code");
        btnEdit = Named(btnList, "Btn-Edit");
        btnModeDg = Named(btnList, "Btn-Mode-Dg");
        btnModeQg = Named(btnList, "Btn-Mode-Qg");
        btnModeZc = Named(btnList, "Btn-Mode-Zc");
        btnAddGold = Named(btnList, "Btn-Add-Gold");
        btnAddEnergy = Named(btnList, "Btn-Add-Energy");
        btnToSkin = Named(toggleList, "Btn-ToSkin");
        btnToUpgrade = Named(toggleList, "Btn-ToUpgrade");
        btnToBattle = Named(toggleList, "Btn-ToBattle");
        btnToInfinite = Named(toggleList, "Btn-ToInfinite");
        textGold = Named(textList, "Text-Gold");
        textEnergy = Named(textList, "Text-Energy");
        textEnergyTime = Named(textList, "Text-Energy-Time");
        adText = Named(textList, "adText");
        content = Named(imgList, "Content");
        redToSkin = Named(imgList, "RedToSkin");
        redToUpgrade = Named(imgList, "RedToUpgrade");
        btnsOther = FindChild("LowerPart/BtnsOther")?.SceneObject;
        floatRect = FindChild("Float") as RectTransform;
        floatAd = FindChild("Float/FloatOut/Ad")?.SceneObject;
        ground = FindChild("Background")?.SceneObject;

        btnCode?.OnClick.AddListener(static () => WindowManager.Instance.OpenWindow(WindowName.BonusWindow));
        btnAddGold?.OnClick.AddListener(static () => WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, true));
        btnAddEnergy?.OnClick.AddListener(static () => WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, false));
        btnModeDg?.OnClick.AddListener(BtnSpecialLevel);
        btnModeQg?.OnClick.AddListener(BtnCityMode);
        btnModeZc?.OnClick.AddListener(BtnCommunity);
        WireTab(btnToSkin, WindowName.SkinWindow);
        WireTab(btnToUpgrade, WindowName.UpgradeWindow);
        WireTab(btnToBattle, WindowName.BattleWindow);
        WireTab(btnToInfinite, WindowName.ChallengeWindow);
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnSetting?.OnClick.AddListener(BtnSetting);
        btnBox?.OnClick.AddListener(BtnBox);
        btnBoxSmall?.OnClick.AddListener(BtnBox);
        btnTrySkin?.OnClick.AddListener(BtnTrySkin);
        floatOut?.OnClick.AddListener(BtnBubble);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGround(true);
        InitToggleAnime();
        InitBubbleMove(true);
        BubbleBeat();
        RefreshUI();
        AudioManager.Instance.PlayBGAudio("MainBGM");
        var store = TempStoreManager.Instance;
        store.IsAutoOn = false;
        store.EnterSpecialLevel = false;
        InterTools.Instance?.InitFinish();
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(StickWindow), refreshGold);
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_ENERGYCHANGE, typeof(StickWindow), refreshEnergy);
        EventCenter.AddListener(GameEventType.RED_POINT_CHANGE, typeof(StickWindow), refreshRedPoint);
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(StickWindow), refreshGold);
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_ENERGYCHANGE, typeof(StickWindow), refreshEnergy);
        EventCenter.RemoveListener(GameEventType.RED_POINT_CHANGE, typeof(StickWindow), refreshRedPoint);
    }

    /// <summary>
    /// Stops the countdown, the bubble, a pending rank list and a pending tab switch, then closes the
    /// tab windows (the level select destroyed). Tab windows that were never shown are left alone.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        ShowGround(false);
        energyCountDown = null;
        curBubbleMoveCor = null;
        CloseIfShown(WindowName.UpgradeWindow, false);
        CloseIfShown(WindowName.BattleWindow, true);
        CloseIfShown(WindowName.MainEditorWindow, false);
        CloseIfShown(WindowName.SkinWindow, false);
        CloseIfShown(WindowName.ChallengeWindow, false);
    }

    private static void CloseIfShown(WindowName name, bool destroy)
    {
        var windows = WindowManager.Instance;
        if (windows.IsCertainWinOnScene(name))
        {
            windows.CloseWindow(name, destroy);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        curOpenWinName = WindowName.NullWindow;
        if (EngineObject.IsAlive(ground))
        {
            EngineObject.Destroy(ground!);
        }
        ground = null;
    }

    /// <summary>
    /// The home window hangs above its tab windows, so its navy ground is drawn from the tab
    /// windows' station, beneath every one of them, while the window is shown: without it a tab
    /// that leaves part of the screen undrawn shows whatever the screen was cleared to (black
    /// before the first level, the battle camera's ground after one).
    /// </summary>
    private void ShowGround(bool shown)
    {
        if (!EngineObject.IsAlive(ground))
        {
            return;
        }
        if (shown && UIRoot.WorkStation is { } station)
        {
            ground!.Transform.SetParent(station, false);
            ground.Transform.SetAsFirstSibling();
        }
        ground!.SetActive(shown);
    }

    // -- refreshes -----------------------------------------------------------------------------

    public void RefreshUI()
    {
        RefreshGold();
        RefreshEnergy();
        RefreshDownBtn();
        RefreshSpecialUI();
        if (btnModeDg?.Transform.Find("Text")?.GetComponent<Text>() is { } label)
        {
            label.Value = L.G(1106);
        }
        UIUtil.BannerAdSwitch(false);
    }

    public void RefreshGold()
    {
        if (textGold is not null && curPlayer is not null)
        {
            textGold.Value = curPlayer.Gold.ToString(CultureInfo.InvariantCulture);
        }
        RefreshRedPoint();
    }

    public void RefreshRedPoint()
    {
        if (curPlayer is null)
        {
            return;
        }
        redToSkin?.SceneObject.SetActive(curPlayer.HasCanActiveSkin());
        redToUpgrade?.SceneObject.SetActive(curPlayer.HasCanUpgrade());
    }

    public void RefreshDownBtn()
    {
        if (curPlayer is not null)
        {
            btnTrySkin?.SceneObject.SetActive(!curPlayer.HasTrySkin());
        }
    }

    /// <summary>Shows the other-buttons group, also on the skin and upgrade tabs; the editor button stays hidden.</summary>
    public void RefreshSpecialUI()
    {
        btnEdit?.SceneObject.SetActive(false);
        btnsOther?.SetActive(false);
        btnsOther = FindChild("LowerPart/BtnsOtherWx")?.SceneObject;
        btnsOther?.SetActive(true);
        btnBoxSmall?.SceneObject.SetActive(true);
        btnModeZc?.SceneObject.SetActive(TempStoreManager.Instance.HasEditorMapMode);
    }

    // -- buttons -------------------------------------------------------------------------------

    public void BtnSetting() => WindowManager.Instance.OpenWindow(WindowName.SettingPopupWindow, false);

    public void BtnBox() => WindowManager.Instance.OpenWindow(WindowName.TurnplateWindow);

    /// <summary>A trial skin for a rewarded video, worn in the next level.</summary>
    public void BtnTrySkin() => UIUtil.WatchRewardAd(-1, null, () =>
    {
        if (curPlayer is null)
        {
            return;
        }
        curPlayer.SetTrySkinId(curPlayer.GetNewTrySkinId());
        RefreshDownBtn();
    }, null, null);

    /// <summary>One of the special levels, when 3 energy is there (the check alone opens the energy offer when it is not).</summary>
    private void BtnSpecialLevel()
    {
        if (curPlayer is null || !curPlayer.ConsumeRes(ResourcesType.Energy, EnterLevelEnergy, true))
        {
            return;
        }
        EnterLevel(specialLevels[World.Current.Random.Range(0, specialLevels.Length)], false);
    }

    /// <summary>City mode takes its energy itself: here it is only checked.</summary>
    private void BtnCityMode()
    {
        if (curPlayer is not null && curPlayer.ConsumeRes(ResourcesType.Energy, EnterLevelEnergy, true))
        {
            WindowManager.Instance.OpenWindow(WindowName.CityModeWindow);
        }
    }

    private static void BtnCommunity()
    {
        if (CloudConfigManager.configData.openEditFunction)
        {
            WindowManager.Instance.OpenWindow(WindowName.MainEditorWindow);
        }
        else
        {
            Tips.Instance.ShowFloatTips(L.G(1099));
        }
    }

    /// <summary>Takes 3 energy (a shortfall opens the energy offer and stops here), closes the home window and starts the level.</summary>
    public void EnterLevel(int lv, bool isLock)
    {
        if (curPlayer is null || !curPlayer.ConsumeRes(ResourcesType.Energy, EnterLevelEnergy, false))
        {
            return;
        }
        TempStoreManager.Instance.IsClickEnterLevel = true;
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Util.EnterGame(new BattleInitData(lv, false, null), isLock ? BattleDataManager.PlayType.LockCamera : BattleDataManager.PlayType.Normal);
    }
}
