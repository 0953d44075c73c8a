/*
 * Offers a trial skin before a level and starts the battle with it. RunTurnplate either starts the
 * level at once or plays a video; the video's completion runs FinishTrySkin, which draws a slot
 * and hands the turning to WheelSpin, whose end runs EndSpin and then the StartWithTrySkin
 * coroutine. curAwardIndex ties these steps together: it sets the stop angle and later picks the
 * skin from slotSkins. isTurn is true from the draw to the end of the turning and bars a second
 * spin.
 */
using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The trial-skin wheel before a level: six skins on the wheel of its layout. With its toggle on, a
/// rewarded video spins the wheel (every slot equally likely) and the level starts with the drawn
/// skin on trial and a shield; with it off, the level starts at once with the first slot's skin.
/// </summary>
public sealed class TurnplateWXWindow : BaseWindow
{
    /// <summary>The skin each slot of the layout stands for, in slot order.</summary>
    public static readonly IReadOnlyList<int> slotSkins = [1004, 1013, 1012, 1003, 1006, 1010];

    private PlayerModel? curPlayer;
    private bool isTurn;
    /// <summary>
    /// Index into slotSkins. It is 0 until a spin draws a slot, so a start without a spin takes
    /// skin 1004.
    /// </summary>
    private int curAwardIndex;
    private Transform? turnplateRoot;
    private Button? startTurnplateBtn;
    private Text? goldText;
    private Text? freeText;
    private Toggle? toggle;
    private readonly float rotateSpeed;
    /// <summary>
    /// One delegate held for the window's life, so that adding and removing the listener pass the
    /// same instance.
    /// </summary>
    private readonly CallBack refreshGold;

    public TurnplateWXWindow()
    {
        // Degrees per second: WheelSpin divides by it, so the first full turn takes 360 / 720 =
        // 0.5 s and the decelerating last one 720 / 720 = 1 s.
        rotateSpeed = 720;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.TurnplateWXWindow;
        // The path is looked up by selfName, which therefore has to be set first.
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
        disableMaskClick = true;
        refreshGold = RefreshGold;
    }

    public bool IsTurn => isTurn;

    public int CurAwardIndex => curAwardIndex;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        // The tick gets a function rather than the transform, so it reads the field anew each
        // frame and idles while the wheel is null or destroyed.
        coroutines.Add(UIUtil.RunGlobal(WheelSpin.TickSound(() => turnplateRoot)));
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        var owner = selfName.ToString();
        turnplateRoot = FindChild("MainRoot/Bg/Turnplate");
        startTurnplateBtn = LayoutLookup.Named(btnList, "Btn-Free", owner);
        goldText = LayoutLookup.Named(textList, "Text-Gold", owner);
        freeText = LayoutLookup.Named(textList, "TextFree", owner);
        toggle = FindChild<Toggle>("MainRoot/Root/Toggle");
        // A short wheel is reported here and refused again in FinishTrySkin, because a drawn index
        // could otherwise point at a slot the layout does not show.
        if (turnplateRoot is not null && turnplateRoot.ChildCount < slotSkins.Count)
        {
            Debugger.LogError($"{owner}: the wheel of the layout has {turnplateRoot.ChildCount} of its {slotSkins.Count} slots; it will not spin");
        }
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        startTurnplateBtn?.OnClick.AddListener(RunTurnplate);
        toggle?.OnValueChanged.AddListener(_ => RefreshBtn());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshBtn();
        RefreshGold();
        if (turnplateRoot is not null)
        {
            // The positions are computed from the child order alone, so repeating this at each
            // enabling gives the same circle.
            WheelSpin.SetCycleLayout(turnplateRoot);
        }
        TempStoreManager.Instance.HasTurnPlateTry = false;
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(TurnplateWXWindow), refreshGold);
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(TurnplateWXWindow), refreshGold);
    }

    private void RefreshBtn()
    {
        if (freeText is not null)
        {
            // A missing toggle counts as off here, as it does in RunTurnplate, so the label agrees
            // with what the button will do.
            freeText.Value = L.G(toggle is { IsOn: true } ? 1102 : 1103);
        }
    }

    private void RefreshGold()
    {
        if (goldText is not null && curPlayer is not null)
        {
            goldText.Value = curPlayer.Gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void RunTurnplate()
    {
        if (isTurn || curPlayer is null)
        {
            return;
        }
        if (toggle is { IsOn: true })
        {
            SendVideoLog("show_reward_video", "laqi_guanggao", "laqi_shiyong_zhuanpan");
            UIUtil.WatchRewardAd(2, null, FinishTrySkin, null, null);
            return;
        }
        // The skin must be set before SubInit, since the battle's start uses up the trial that is
        // armed at that moment.
        curPlayer.SetTrySkinId(slotSkins[curAwardIndex]);
        TempStoreManager.Instance.WxAdEnter = true;
        BattleObjManager.Instance.SubInit();
        WindowManager.Instance.CloseWindow(WindowName.TurnplateWXWindow, false);
    }

    private void FinishTrySkin()
    {
        SendVideoLog("complete_reward_video", "kanwan_guanggao", "kanwan_shiyong_zhuanpan");
        // the video may end after the window was closed; nothing is left to spin then
        if (isTurn || transform is null || turnplateRoot is null)
        {
            return;
        }
        if (turnplateRoot.ChildCount < slotSkins.Count)
        {
            Debugger.LogError($"{selfName}: the wheel of the layout has {turnplateRoot.ChildCount} of its {slotSkins.Count} slots; no spin");
            return;
        }
        isTurn = true;
        // The upper bound is exclusive, so the draw gives 0 to 5. Index 2, for example, means skin
        // 1012 and a stop angle from 95 to 144 degrees: that slot is laid out 120 degrees
        // clockwise of the top, and a turn of about 120 degrees counter-clockwise brings it there.
        curAwardIndex = GameRandom.Range(0, slotSkins.Count);
        WheelSpin.Spin(turnplateRoot, WheelSpin.StopAngle(curAwardIndex), rotateSpeed, tweeners, EndSpin);
    }

    private void EndSpin()
    {
        isTurn = false;
        if (curPlayer is { Vibrate: true })
        {
            ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
        }
        coroutines.Add(UIUtil.RunGlobal(StartWithTrySkin()));
    }

    private IEnumerator StartWithTrySkin()
    {
        // The wheel rests on the drawn slot for half a second before the window closes.
        yield return new WaitForSeconds(0.5f);
        WindowManager.Instance.CloseWindow(WindowName.TurnplateWXWindow, false);
        if (curPlayer is null)
        {
            yield break;
        }
        curPlayer.SetTrySkinId(slotSkins[curAwardIndex]);
        // the battle's start uses the armed trial up: the shield follows from it being armed now
        var armed = curPlayer.HasTrySkin();
        // HasTrySkin is read before this call and the shield is given after it: asked afterwards,
        // the trial would already be used up.
        BattleObjManager.Instance.SubInit();
        if (armed)
        {
            BattleDataManager.Instance.heroCtr?.EnableShield(true, true, true);
        }
    }

    private static void SendVideoLog(string eventName, string key, string value) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });
}
