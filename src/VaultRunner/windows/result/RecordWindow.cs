/*
 * Plays a short timed reveal over the recorded picture, then lets the player share the recording
 * for gold or leave. Each enabling resets the bar and text, starts the reveal routine and reads
 * the award from the cloud config. That one stored amount feeds the label, the reward pop-up and
 * the grant, so the three agree. A successful share pays out and closes the window before moving
 * on, while a failed one leaves it open.
 */
using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Offers to share the level's screen recording for gold: a progress bar fills first, then the
/// share button and the remaining close buttons appear. Every way out goes on to the result window
/// of the play type. Registered with the window manager; nothing in the game opens it.
/// </summary>
public sealed class RecordWindow : BaseWindow
{
    private const int GoldItem = 2001;

    private PlayerModel? curPlayer;
    private int curAward;
    private RawImage? recImage;
    private Button? shareBtn;
    private Button? shareBtn2;
    private Button? shareBtn3;
    private Button? closeBtn;
    private Button? closeSmallBtn;
    private Button? closeDownBtn;
    private Slider? slider;
    private Text? desc;
    private Text? count;

    public RecordWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.RecordWindow;
        // Looks the path up by selfName, so the name has to be assigned first.
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The gold a share earns, as shown.</summary>
    public int CurAward => curAward;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        recImage = FindChild<RawImage>("Bg/tgtImage");
        shareBtn = Named(btnList, "Btn_Share");
        shareBtn2 = Named(btnList, "Btn_Share2");
        // The background is itself a share button, so a tap there shares like the other two.
        shareBtn3 = Named(btnList, "Bg");
        closeBtn = Named(btnList, "Btn_Close");
        closeSmallBtn = Named(btnList, "Close");
        // Differs from "Btn_Close" above only in the hyphen; swapping the names would swap which
        // button waits for the bar.
        closeDownBtn = Named(btnList, "Btn-Close");
        slider = FindChild<Slider>("Root/Slider");
        desc = Named(textList, "Desc");
        count = Named(textList, "Count");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        shareBtn?.OnClick.AddListener(ShareFunc);
        shareBtn2?.OnClick.AddListener(ShareFunc);
        shareBtn3?.OnClick.AddListener(ShareFunc);
        closeBtn?.OnClick.AddListener(CloseCallBack);
        closeSmallBtn?.OnClick.AddListener(CloseCallBack);
        closeDownBtn?.OnClick.AddListener(CloseCallBack);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (recImage is not null)
        {
            recImage.Texture = ThirdSdk.ThirdSdkRecorder.renderTexture;
        }
        RefreshUI();
    }


    private void RefreshUI()
    {
        slider?.Value = 0;
        desc?.Value = L.G(70001);
        // Kept in the window's list so that hiding the window stops the routine.
        coroutines.Add(UIUtil.RunGlobal(IESlider()));
        curAward = CloudConfigManager.configData.recordAward;
        count?.Value = "+" + curAward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The reward row: the grandparent of the amount text.</summary>
    private SceneObject? RewardRow => count?.SceneObject.Transform.Parent?.Parent?.SceneObject;

    /// <summary>
    /// With recordSmallClose set, only the small close button is ever shown; otherwise closeBtn
    /// shows from the start and closeDownBtn joins it once the bar is full. Either way one close
    /// button is there during the wait.
    /// </summary>
    private IEnumerator IESlider()
    {
        var small = CloudConfigManager.configData.recordSmallClose;
        Shown.Set(shareBtn, false);
        Shown.Set(closeDownBtn, false);
        Shown.Set(closeSmallBtn, small);
        Shown.Set(closeBtn, !small);
        RewardRow?.SetActive(false);
        yield return new WaitForSeconds(1f);
        // From 0, thirteen steps of 0.08 pass 1 (twelve give 0.96), so the fill takes about 1.3 s
        // after the first second. Without a slider the loop is skipped and the buttons appear
        // after that second.
        while (slider is not null && slider.Value < 1)
        {
            slider.Value += 0.08f;
            yield return new WaitForSeconds(0.1f);
        }
        Shown.Set(slider, false);
        // Text ids for a win start at 71001, those for a loss at 72001.
        var first = BattleDataManager.Instance.CurWin ? 71001 : 72001;
        desc?.Value = L.G(GameRandom.Range(first, first + 10));
        Shown.Set(shareBtn, true);
        Shown.Set(closeDownBtn, !small);
        Shown.Set(closeBtn, !small);
        Shown.Set(closeSmallBtn, small);
        RewardRow?.SetActive(true);
    }

    private void ShareFunc() => ThirdSdk.ThirdSdkRecorder.ShareRecord(OnShared, OnShareFailed, null);

    /// <summary>
    /// The pop-up only displays the gold; AddRes grants it. Without a player record the count and
    /// the grant are skipped, but the windows still move on.
    /// </summary>
    private void OnShared()
    {
        if (curPlayer is not null)
        {
            curPlayer.CurDayShareTimes++;
        }
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(GoldItem, curAward) }, 0);
        curPlayer?.AddRes(ResourcesType.Gold, curAward);
        WindowManager.Instance.CloseWindow(selfName, false);
        CloseCallBack();
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Fenxiang", new Dictionary<string, string> { ["jieguo"] = "true" });
    }

    /// <summary>
    /// Nothing is granted or closed here, so the player can try again or leave.
    /// </summary>
    private void OnShareFailed()
    {
        Tips.Instance.ShowFloatTips(L.G(1022));
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Fenxiang", new Dictionary<string, string> { ["jieguo"] = "false" });
    }

    /// <summary>Goes on to the result window of the play type.</summary>
    private static void CloseCallBack() => ResultWindows.Open(false);
}
