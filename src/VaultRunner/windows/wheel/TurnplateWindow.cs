/*
 * Runs the prize wheel, from its buttons and spin counts to the granted reward. Each enabling runs
 * RefreshUI, which sets the buttons and rebuilds the slot views from the player record. A press on
 * the start button goes through RunTurnplate, which checks the wheel, takes a spin and lets
 * StartReallyRotate draw the slot and turn the wheel; the end of the turning calls GrantAward. The
 * slot is thus settled before the wheel moves, and curAwardIndex carries it to the grant. isTurn
 * blocks the start, video and close buttons in between.
 */
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The lucky wheel: six prize slots of the player record on a circle, one free spin a day and three
/// more per rewarded video. A spin draws a slot by weight, turns the wheel clockwise in three stages
/// (a full turn, the way to the drawn slot less a turn, a decelerating last turn) until the slot is
/// at the top, grants it and shows it in the reward popup with the slot's video multiplier. Opened
/// after a level (the home window is not on the scene), it offers no free spin and its close tears
/// the battle down and returns home. Angles are degrees, counter-clockwise positive.
/// </summary>
public sealed class TurnplateWindow : BaseWindow
{
    public const string AwardItemPath = "UI/Prefabs/TurnplateWindow/AwardItem";

    /// <summary>Slots of a wheel: the player record keeps them under the keys 0 to 5.</summary>
    public const int SlotCount = 6;

    private PlayerModel? curPlayer;
    private readonly string itemRes;
    private bool isTurn;
    /// <summary>
    /// Serves both as a key of PlayerTurnplateData and as a position in awardList. The two agree
    /// because the views are created in key order and CanDraw insists on the keys 0 to 5.
    /// </summary>
    private int curAwardIndex;
    private List<AwardItem> awardList = new();
    /// <summary>
    /// Decided once in Awake; it governs the free spin, the second roll of the close buttons and
    /// what closing does.
    /// </summary>
    private bool inBattle;
    /// <summary>
    /// True until the first spin after a level has rolled the close buttons again.
    /// </summary>
    private bool firstTurn;
    private Transform? turnplateRoot;
    private SceneObject? itemPrefab;
    private Button? startTurnplateBtn;
    private Button? closeDownBtn;
    private Button? closeBtn;
    private Button? videoBtn;
    private Button? videoWxBtn;
    private Text? goldText;
    private Text? freeText;
    private Text? wxText;
    private Toggle? wxToggle;
    private Toggle? wxpToggle;
    private readonly float rotateSpeed;
    private readonly CallBack refreshGold;

    public TurnplateWindow()
    {
        rotateSpeed = 720;
        itemRes = AwardItemPath;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.TurnplateWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
        disableMaskClick = true;
        refreshGold = RefreshGold;
    }

    public bool IsTurn => isTurn;

    public bool InBattle => inBattle;

    public int CurAwardIndex => curAwardIndex;

    public IReadOnlyList<AwardItem> AwardList => awardList;

    public Transform? TurnplateRoot => turnplateRoot;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        // Without the template InitTurnplateAward creates no views, and CanDraw then refuses every
        // spin.
        itemPrefab = Resources.Load<SceneObject>(itemRes);
        if (itemPrefab is null)
        {
            Debugger.LogError($"{selfName}: the slot template \"{itemRes}\" is missing from the packaged resources");
        }
        RunTurnplateAudio();
        inBattle = false;
        firstTurn = true;
        // With the home window absent, the wheel was opened after a level.
        if (!WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow))
        {
            inBattle = true;
        }
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        var owner = selfName.ToString();
        turnplateRoot = FindChild("MainRoot/Bg/Turnplate");
        startTurnplateBtn = LayoutLookup.Named(btnList, "Btn-Free", owner);
        closeDownBtn = LayoutLookup.Named(btnList, "Btn_Close", owner);
        closeBtn = LayoutLookup.Named(btnList, "Btn-Close", owner);
        videoBtn = LayoutLookup.Named(btnList, "Btn_Video", owner);
        videoWxBtn = LayoutLookup.Named(btnList, "Btn_Video_WX", owner);
        goldText = LayoutLookup.Named(textList, "Text-Gold", owner);
        freeText = LayoutLookup.Named(textList, "TextFree", owner);
        wxText = LayoutLookup.Named(textList, "TextWX", owner);
        wxToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWX");
        wxpToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWXP");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        startTurnplateBtn?.OnClick.AddListener(RunTurnplate);
        videoWxBtn?.OnClick.AddListener(BtnDouble);
        videoBtn?.OnClick.AddListener(BtnVideo);
        foreach (var close in new[] { closeDownBtn, closeBtn })
        {
            // the wheel cannot be left during a spin: the base's close is replaced, its click sound too
            close?.OnClick.RemoveAllListeners();
            close?.OnClick.AddListener(BtnClose);
        }
        // Both toggles share one handler, which receives the new state of whichever was changed.
        wxToggle?.OnValueChanged.AddListener(ChangeWxText);
        wxpToggle?.OnValueChanged.AddListener(ChangeWxText);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(TurnplateWindow), refreshGold);
    }

    protected override void OnRemoveListener()
    {
        AddMaskListener(false);
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(TurnplateWindow), refreshGold);
    }

    private void RefreshUI()
    {
        RollCloseButtons();
        if (CloudConfigManager.configData.btnChangePos)
        {
            var r2 = GameTools.GetRandomNum(0, 100);
            // A roll of 50 or more puts the close button first and the video button last, a lower
            // one swaps them; the start button stays in the middle.
            if (r2 >= 50)
            {
                Order(closeDownBtn, 0, startTurnplateBtn, 1, videoBtn, 2);
            }
            else
            {
                Order(videoBtn, 0, startTurnplateBtn, 1, closeDownBtn, 2);
            }
        }
        // The free spin is removed from the player record itself, not just hidden. This has to
        // come before RefreshBtn, which chooses the buttons by that count.
        if (inBattle && curPlayer is { CastTurnplate: <= 0 })
        {
            curPlayer.FreeTurnplate = 0;
        }
        RefreshBtn();
        RefreshGold();
        InitTurnplateAward();
    }

    /// <summary>One of the two close buttons: the upper one only when the roll is below the remote chance.</summary>
    private void RollCloseButtons()
    {
        // With a chance of 30, a roll of 29 shows closeBtn and a roll of 30 closeDownBtn. The
        // opposite flags keep the two from showing together.
        var upper = GameTools.GetRandomNum(0, 100) < GlobalConfig.GetCloseBtnShowChance();
        closeDownBtn?.SceneObject.SetActive(!upper);
        closeBtn?.SceneObject.SetActive(upper);
    }

    /// <summary>
    /// Callers pass the indexes in rising order, so each button is placed after those that stand
    /// before it.
    /// </summary>
    private static void Order(Button? first, int firstIndex, Button? second, int secondIndex, Button? third, int thirdIndex)
    {
        first?.Transform.SetSiblingIndex(firstIndex);
        second?.Transform.SetSiblingIndex(secondIndex);
        third?.Transform.SetSiblingIndex(thirdIndex);
    }

    private void RefreshBtn()
    {
        if (curPlayer is null)
        {
            return;
        }
        // Either kind of spin shows the start button. The free one has precedence in the label, as
        // it has in RunTurnplate; with only video spins left the label carries their count, such
        // as (2/3).
        if (curPlayer.FreeTurnplate > 0 || curPlayer.CastTurnplate > 0)
        {
            videoBtn?.SceneObject.SetActive(false);
            videoWxBtn?.SceneObject.SetActive(false);
            startTurnplateBtn?.SceneObject.SetActive(true);
            if (freeText is not null)
            {
                freeText.Value = curPlayer.FreeTurnplate > 0
                    ? L.G(1045)
                    : L.G(1045) + "(" + curPlayer.CastTurnplate.ToString(CultureInfo.InvariantCulture) + "/3)";
            }
            return;
        }
        videoBtn?.SceneObject.SetActive(true);
        videoWxBtn?.SceneObject.SetActive(false);
        startTurnplateBtn?.SceneObject.SetActive(false);
        // Reached whenever no spin is left, which includes the refresh at the start of the last
        // spin: the video button then appears while the wheel still turns, and BtnVideo ignores it
        // until the end.
        SendVideoLog("appear_reward_video", "zhanshi_guanggao", "zhanshi_zhuanpan_kaiqi");
    }

    private void RefreshGold()
    {
        if (goldText is not null && curPlayer is not null)
        {
            goldText.Value = curPlayer.Gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void InitTurnplateAward()
    {
        // A rebuild drops a spin in progress: with isTurn false, GrantAward returns without
        // granting.
        curAwardIndex = 0;
        isTurn = false;
        awardList = new List<AwardItem>();
        // An early return leaves awardList empty, which CanDraw treats as a wheel without views.
        if (turnplateRoot is null || itemPrefab is null || curPlayer is null)
        {
            return;
        }
        // The old views may still be children of the wheel during this frame; SetCycleLayout
        // leaves out those whose destroy is pending, so the new ones get the full circle.
        GameTools.DestroyAllChildren(turnplateRoot);
        // Sorting by key makes key 0 the first child, at the top of the circle, and keeps list
        // position and key equal.
        foreach (var slot in curPlayer.PlayerTurnplateData.OrderBy(static s => s.Key))
        {
            var view = EngineObject.Instantiate(itemPrefab, turnplateRoot, false);
            var item = view.AddComponent<AwardItem>();
            item.InitItem(slot.Value);
            awardList.Add(item);
        }
        WheelSpin.SetCycleLayout(turnplateRoot);
    }

    /// <summary>
    /// Refills the existing views in place, so the circle and the wheel's angle stay as they are. A
    /// view whose key is missing from the record keeps its old content.
    /// </summary>
    private void RestAward()
    {
        if (curPlayer is null)
        {
            return;
        }
        var slots = curPlayer.PlayerTurnplateData;
        for (var i = 0; i < awardList.Count; i++)
        {
            if (slots.TryGetValue(i, out var slot))
            {
                awardList[i].InitItem(slot);
            }
        }
    }

    private void RunTurnplateAudio() => coroutines.Add(UIUtil.RunGlobal(WheelSpin.TickSound(() => turnplateRoot)));

    private void RunTurnplate()
    {
        if (isTurn || curPlayer is null)
        {
            return;
        }
        // Checked before either count is lowered, so a refused wheel costs the player nothing.
        if (!CanDraw())
        {
            return;
        }
        // The free spin goes first: with one free and two video spins, this press leaves zero and
        // two.
        if (curPlayer.FreeTurnplate > 0)
        {
            curPlayer.FreeTurnplate -= 1;
        }
        else if (curPlayer.CastTurnplate > 0)
        {
            curPlayer.CastTurnplate -= 1;
        }
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Zhuanpan_Gk", new Dictionary<string, string> { ["kaiqi_type"] = "mianfei" });
        StartReallyRotate();
    }

    /// <summary>
    /// A spin needs the six slots with their views and some positive weight. A wheel that is short
    /// of slots or whose weights allow no draw (a damaged save) is refused before a spin is taken.
    /// </summary>
    private bool CanDraw()
    {
        // RunTurnplate has already ruled out a null player.
        var slots = curPlayer!.PlayerTurnplateData;
        var missing = Enumerable.Range(0, SlotCount).Where(k => !slots.ContainsKey(k)).ToArray();
        if (missing.Length > 0 || awardList.Count < SlotCount)
        {
            Debugger.LogError($"{selfName}: the wheel has {SlotCount - missing.Length} of its {SlotCount} slots and {awardList.Count} slot views; no spin is taken");
            return false;
        }
        // Runs only once all six keys are known to exist, so the lookups cannot fail. One positive
        // weight is enough to allow the draw.
        if (Enumerable.Range(0, SlotCount).All(k => slots[k].weight <= 0))
        {
            Debugger.LogError($"{selfName}: no slot of the wheel has a positive weight; no spin is taken");
            return false;
        }
        return true;
    }

    private void StartReallyRotate()
    {
        isTurn = true;
        // After a level the close buttons are rolled once more as the first spin begins; later
        // spins keep that result.
        if (firstTurn && inBattle)
        {
            firstTurn = false;
            RollCloseButtons();
        }
        // The spin has been taken by now, so the label shows what remains.
        RefreshBtn();
        var theta = GetAwardAngleByWeight();
        // For a theta of 120 at 720 degrees per second the stages take 0.5 s, 240 / 720 = 0.33 s
        // and 1 s. CanDraw has made sure the wheel exists, since slot views are created only under
        // a wheel root.
        WheelSpin.Spin(turnplateRoot!, theta, rotateSpeed, tweeners, GrantAward);
    }

    /// <summary>Draws the slot by weight into <see cref="curAwardIndex"/>; the stop angle lies within -25 to +24 of the slot's 60 × index.</summary>
    internal float GetAwardAngleByWeight()
    {
        var slots = curPlayer!.PlayerTurnplateData;
        // The weights are listed in key order, so the position drawn is also the slot's key.
        var weights = Enumerable.Range(0, SlotCount).Select(k => slots[k].weight).ToArray();
        curAwardIndex = GameTools.RandomNumFormLayout(weights);
        // Slot 5, for example, stops between 275 and 324 degrees. The spread varies the resting
        // place while the slot stays the one nearest the top.
        return WheelSpin.StopAngle(curAwardIndex);
    }

    /// <summary>The end of the last stage: the drawn slot is granted once and shown in the reward popup.</summary>
    private void GrantAward()
    {
        // Only a spin still marked as running may grant, so a second call, or one after the wheel
        // was rebuilt, does nothing.
        if (!isTurn || curPlayer is null)
        {
            return;
        }
        isTurn = false;
        if (curPlayer.Vibrate)
        {
            ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
        }
        var slot = curPlayer.PlayerTurnplateData[curAwardIndex];
        // Kept before GetTurnplateAward runs, because the slot is read again from the record
        // afterwards and may then hold another prize.
        var wonId = slot.itemId;
        // The popup gets the id, count and multiplier as they stood when the slot was won, so it
        // is opened before the grant.
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(slot.itemId, slot.count) }, slot.mul);
        curPlayer.GetTurnplateAward(curAwardIndex);
        // After a win of 2103 or 2104 all slot views are filled again from the record; after any
        // other prize only the drawn one is.
        if (wonId is not (2103 or 2104))
        {
            var changed = curPlayer.PlayerTurnplateData[curAwardIndex];
            awardList[curAwardIndex].InitItem(changed);
            if (changed.mul >= 2)
            {
                SendVideoLog("appear_reward_video", "zhanshi_guanggao", "zhanshi_zhuanpan_fanbei");
            }
        }
        else
        {
            RestAward();
            if (curPlayer.PlayerTurnplateData[curAwardIndex].mul >= 2)
            {
                SendVideoLog("appear_reward_video", "zhanshi_guanggao", "zhanshi_zhuanpan_fanbei");
            }
        }
    }

    private void BtnVideo()
    {
        if (isTurn)
        {
            return;
        }
        SendVideoLog("show_reward_video", "laqi_guanggao", "laqi_zhuanpan_kaiqi");
        UIUtil.WatchRewardAd(0, null, FinishVideo, null, null);
    }

    private void FinishVideo()
    {
        if (curPlayer is null)
        {
            return;
        }
        // Set to three rather than raised by three, which keeps the count within the label's "/3".
        curPlayer.CastTurnplate = 3;
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Zhuanpan_Gk", new Dictionary<string, string> { ["kaiqi_type"] = "shipin" });
        SendVideoLog("complete_reward_video", "kanwan_guanggao", "kanwan_zhuanpan_kaiqi");
        // the video may end after the wheel was closed: the record keeps the spins, the views are gone
        if (transform is not null)
        {
            RefreshBtn();
        }
    }

    /// <summary>
    /// One button with two outcomes: a ticked toggle leads to the video, otherwise the window
    /// closes through BtnClose and its spin check.
    /// </summary>
    private void BtnDouble()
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

    private void ChangeWxText(bool on)
    {
        if (wxText is null)
        {
            return;
        }
        // Each state has two texts and an even split of the roll at 50 picks one: 1052 or 1109
        // when on, 1110 or 1111 when off.
        var r = GameTools.GetRandomNum(0, 100);
        wxText.Value = on ? L.G(r < 50 ? 1052 : 1109) : L.G(r < 50 ? 1110 : 1111);
    }

    private void BtnClose()
    {
        // Played before the spin check, so a press that is refused during a spin is still heard.
        // RegisterUIEvent removed the base's listeners, so the sound has to come from here.
        AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
        if (isTurn)
        {
            return;
        }
        WindowManager.Instance.CloseWindow(WindowName.TurnplateWindow, false);
        // On the home scene closing the window is enough; after a level the battle has to be ended
        // too.
        if (inBattle)
        {
            CloseCallBack();
        }
    }

    /// <summary>
    /// EndCalcul runs while the battle's objects still stand, then they are destroyed; the home
    /// window is opened before the battle window is closed.
    /// </summary>
    private static void CloseCallBack()
    {
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        BattleObjManager.Instance.DestoryAllTrans();
        WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
        WindowManager.Instance.CloseWindow(WindowName.InBattleWindow, false);
    }

    private void SendVideoLog(string eventName, string key, string value) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = (curPlayer?.CurLvl ?? 0).ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });
}
