/*
 * Shows one upgrade in the shop list and raises its level, either for gold or after a reward
 * video. RefreshUI fills the texts and then picks one of two button forms: the video form needs
 * both CheckFreeLevel and ChecekCanFree, and anything else gets the gold form. Both ways of paying
 * end in Upgrade, which changes the player record, redraws the row and notifies the red dots. The
 * video form owns a running countdown whose end calls RefreshUI again, so it must be stopped
 * whenever the row changes form or is destroyed. Nothing is drawn until the table row has been
 * set.
 */
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A row of the upgrade tab: the upgrade's icon, name, value and level, and either the gold button
/// for the next level or, for a while after certain levels were reached, a video button with its
/// countdown. Refreshes on every gold change from its first frame until it is destroyed.
/// </summary>
public sealed class UpgradeItem : Behaviour
{
    private Table_Upgrade? upgradeData;
    private PlayerModel? curPlayer;
    /// <summary>
    /// The running countdown of the video button, null when there is none; StopCountDown and
    /// EndCountDown both clear it.
    /// </summary>
    private Routine? countDown;
    private Image? upgradeIcon;
    private Text? upgradeName;
    private Text? upgradeDesc;
    private Text? upgradeLevel;
    private Text? btnCount;
    private Text? btnDesc;
    private Text? freeTime;
    private Button? btnUpgrade;
    private Button? btnFree;
    private Slider? freeSlider;
    /// <summary>
    /// Set only once Start has subscribed, so that a row destroyed before its first frame does not
    /// remove a listener it never added.
    /// </summary>
    private bool listening;
    private readonly CallBack refreshUI;

    public UpgradeItem() => refreshUI = RefreshUI;

    public Table_Upgrade? UpgradeData { get => upgradeData; set => upgradeData = value; }

    protected override void Awake() => SetUIObject();

    /// <summary>
    /// Adds the click listeners as well as finding the widgets, so a second call would make each
    /// click act twice; Awake makes the one call needed.
    /// </summary>
    public void SetUIObject()
    {
        var root = SceneObject;
        var owner = nameof(UpgradeItem);
        var images = root.GetComponentsInChildren<Image>(true);
        var texts = root.GetComponentsInChildren<Text>(true);
        var buttons = root.GetComponentsInChildren<Button>(true);
        curPlayer = PlayerCtr.Instance.CurPlayer;
        upgradeIcon = LayoutLookup.Named(images, "Icon", owner);
        upgradeName = LayoutLookup.Named(texts, "Name", owner);
        upgradeDesc = LayoutLookup.Named(texts, "UpgradeDesc", owner);
        upgradeLevel = LayoutLookup.Named(texts, "LevelNum", owner);
        btnCount = LayoutLookup.Named(texts, "Count", owner);
        btnDesc = LayoutLookup.Named(texts, "Desc", owner);
        freeTime = LayoutLookup.Named(texts, "FreeTime", owner);
        btnUpgrade = LayoutLookup.Named(buttons, "BtnUpgrade", owner);
        btnFree = LayoutLookup.Named(buttons, "BtnFree", owner);
        btnUpgrade?.OnClick.AddListener(BtnUpgradeClick);
        btnFree?.OnClick.AddListener(BtnFreeClick);
        if (btnFree is not null)
        {
            freeSlider = LayoutLookup.Child<Slider>(btnFree.Transform, "Root/Slider", owner);
        }
    }

    protected override void Start()
    {
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(UpgradeItem), refreshUI);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(UpgradeItem), refreshUI);
            listening = false;
        }
        // The countdown runs on CoroutineManager, not on this row, so it has to be ended here or
        // it would go on writing to a destroyed text.
        StopCountDown();
    }

    public void InitItem(Table_Upgrade data)
    {
        upgradeData = data;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (upgradeData is null || curPlayer is null)
        {
            return;
        }
        LayoutLookup.SetSprite(upgradeIcon, "UISprite/AttributeIcon/Skill" + upgradeData.upgradeType.ToString(CultureInfo.InvariantCulture), nameof(UpgradeItem));
        if (upgradeName is not null)
        {
            upgradeName.Value = L.G(upgradeData.name);
        }
        if (upgradeDesc is not null)
        {
            upgradeDesc.Value = GetUpgradeDesc();
        }
        if (upgradeLevel is not null)
        {
            upgradeLevel.Value = GetUpgradeLevel().ToString(CultureInfo.InvariantCulture);
        }
        // Decided anew on each refresh, so the row returns to the gold button as soon as the level
        // or the time no longer fits the offer.
        if (CheckFreeLevel() && ChecekCanFree())
        {
            RefreshFreeBtn();
        }
        else
        {
            RefreshUpgradeBtn();
        }
    }

    /// <summary>The description with the current value in place of "^": "0" at level 0.</summary>
    public string GetUpgradeDesc()
    {
        var level = GetUpgradeLevel();
        var nums = upgradeData!.upgradeNum;
        // Entry 0 belongs to level 1, and levels beyond the table keep its last value: with 5, 10,
        // 15, level 2 gives 10 and level 7 gives 15. Level 0 or an empty table gives 0.
        var value = level >= 1 && nums.Length > 0 ? nums[Math.Min(level, nums.Length) - 1] : 0;
        return UIUtil.CombineText(L.G(upgradeData.desc), value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Read from the player record at each call, so the same call gives the new level right after
    /// Upgrade. Needs both upgradeData and curPlayer.
    /// </summary>
    public int GetUpgradeLevel() => curPlayer!.GetUpgradeLevel(upgradeData!.id);

    /// <summary>The remote switch allows video levels and the current level is one that opens the offer.</summary>
    public bool CheckFreeLevel() => CloudConfigManager.configData.upgradeVideo && Array.IndexOf(upgradeData!.freeLevel, GetUpgradeLevel()) >= 0;

    /// <summary>The offer's end lies after now.</summary>
    public bool ChecekCanFree() => curPlayer!.GetUpgradeTime(upgradeData!.id) > GameTools.GetTimeStampBySecond();

    public void RefreshFreeBtn()
    {
        btnFree?.SceneObject.SetActive(true);
        btnUpgrade?.SceneObject.SetActive(false);
        var remaining = (int)(curPlayer!.GetUpgradeTime(upgradeData!.id) - GameTools.GetTimeStampBySecond());
        if (remaining > 0 && freeTime is not null)
        {
            // Each gold change comes through here while the offer runs; without this stop, two
            // countdowns would write to the same text.
            StopCountDown();
            countDown = UIUtil.TimeCountDown(freeTime, remaining, true, EndCountDown, freeSlider);
            if (freeSlider is not null)
            {
                // The bar shows the share of the time left: 90 seconds left of 300 gives 0.3.
                freeSlider.Value = (float)remaining / GlobalConfig.GetFreeBtnTime();
            }
        }
        // Upgrade kinds without an analytics name show the button all the same and only send no
        // event.
        if (AnalyticsName(upgradeData.upgradeType) is { } kind)
        {
            SendVideoLog("appear_reward_video", "zhanshi_guanggao", "zhanshi_" + kind + "_shengji");
        }
    }

    public void RefreshUpgradeBtn()
    {
        // Ends a countdown left from the video form, which would otherwise go on behind the hidden
        // button.
        StopCountDown();
        btnFree?.SceneObject.SetActive(false);
        btnUpgrade?.SceneObject.SetActive(true);
        var priceRoot = btnUpgrade?.Transform.Find("Root/IconSlider")?.SceneObject;
        // There is one price per level, so the length of the table is also the highest level: with
        // 10 prices, level 10 has no next one. The price is then hidden and the label changes,
        // while the button stays active.
        if (GetUpgradeLevel() >= upgradeData!.upgradeGold.Length)
        {
            priceRoot?.SetActive(false);
            SetLabel(L.G(1002));
            return;
        }
        priceRoot?.SetActive(true);
        var price = GetUpgradeGold();
        if (btnCount is not null)
        {
            btnCount.Value = price.ToString(CultureInfo.InvariantCulture);
            btnCount.Color = GlobalConfig.GameColor[(int)(curPlayer!.Gold < price ? UIColorType.White : UIColorType.SpecialClick)];
        }
        SetLabel(L.G(1003));
    }

    private void SetLabel(string text)
    {
        if (btnDesc is not null)
        {
            btnDesc.Value = text;
        }
    }

    /// <summary>The price of the next level; 0 at the highest level.</summary>
    public int GetUpgradeGold()
    {
        var level = GetUpgradeLevel();
        var prices = upgradeData!.upgradeGold;
        // The current level indexes the price of the step after it: level 0 pays entry 0, and with
        // 10 prices level 9 pays the last.
        return level >= 0 && level < prices.Length ? prices[level] : 0;
    }

    /// <summary>One level more, without taking gold; the tip 1049 at the highest level.</summary>
    public void Upgrade()
    {
        if (GetUpgradeLevel() >= upgradeData!.upgradeGold.Length)
        {
            Tips.Instance.ShowFloatTips(L.G(1049));
            return;
        }
        AudioManager.Instance.PlayAudioEffect("Upgrade", 1);
        curPlayer!.Upgrade(upgradeData.id);
        // Has to follow the change of the record, since level, value and price are all read back
        // from it.
        RefreshUI();
        EventCenter.Broadcast(GameEventType.RED_POINT_CHANGE, [typeof(StickWindow)]);
    }

    public void BtnUpgradeClick()
    {
        AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
        if (upgradeData is null || curPlayer is null)
        {
            return;
        }
        var price = GetUpgradeGold();
        // This call with true only decides whether the purchase goes on; the gold is taken by the
        // call with false below, and a refusal opens the gold window with nothing changed.
        if (!curPlayer.ConsumeRes(ResourcesType.Gold, price, true))
        {
            WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, true);
            return;
        }
        curPlayer.ConsumeRes(ResourcesType.Gold, price, false);
        if (AnalyticsName(upgradeData.upgradeType) is { } kind)
        {
            SendLevelLog(kind, "jinbi");
        }
        Upgrade();
    }

    public void BtnFreeClick()
    {
        AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
        if (upgradeData is null)
        {
            return;
        }
        if (AnalyticsName(upgradeData.upgradeType) is { } kind)
        {
            SendVideoLog("show_reward_video", "laqi_guanggao", "laqi_" + kind + "_shengji");
        }
        // No level is given at the click; that is left to FinishFree, the callback handed over
        // here.
        UIUtil.WatchRewardAd(0, null, FinishFree, null, null);
    }

    private void FinishFree()
    {
        // the video may end after the tab was closed: the row and its record are gone with it
        if (!EngineObject.IsAlive(this) || upgradeData is null || curPlayer is null)
        {
            return;
        }
        if (AnalyticsName(upgradeData.upgradeType) is { } kind)
        {
            SendLevelLog(kind, "shipin");
            SendVideoLog("complete_reward_video", "kanwan_guanggao", "kanwan_" + kind + "_shengji");
        }
        Upgrade();
    }

    /// <summary>The offer's time is up: the row shows the gold button again.</summary>
    private void EndCountDown()
    {
        countDown = null;
        // The field is cleared first, so the refresh does not try to terminate the countdown that
        // has just run out.
        RefreshUI();
    }

    /// <summary>
    /// May be called with no countdown running, and clearing the field makes a second call do
    /// nothing. A CoroutineManager that no longer exists is tolerated, as can happen during
    /// teardown.
    /// </summary>
    private void StopCountDown()
    {
        if (countDown is not null)
        {
            CoroutineManager.Instance?.Terminate(countDown);
            countDown = null;
        }
    }

    /// <summary>The analytics name of an upgrade kind; other kinds compose no events.</summary>
    private static string? AnalyticsName(int upgradeType) => upgradeType switch
    {
        0 => "jinbi",
        1 => "daoju",
        2 => "tili",
        _ => null,
    };

    /// <summary>
    /// The event name is built from the kind with its first letter raised, "jinbi" giving
    /// "Shengji_Jinbi", so kind must not be empty. Both callers send it before Upgrade, while the
    /// record still holds the old level.
    /// </summary>
    private void SendLevelLog(string kind, string way) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shengji_" + char.ToUpperInvariant(kind[0]) + kind[1..], new Dictionary<string, string>
        {
            ["Shengji_type"] = way,
            ["level"] = (GetUpgradeLevel() + 1 + 1).ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>
    /// The key differs with the stage of the video, so the caller passes it along with the value;
    /// without a player record the level is sent as 0.
    /// </summary>
    private void SendVideoLog(string eventName, string key, string value) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = (curPlayer?.CurLvl ?? 0).ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });
}
