using System.Collections;
using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The end of an endless run: its stage, score and time, the new-record mark, the gold and the
/// endless chips it earns (doubled by a rewarded video), and the upload of the run to the
/// leaderboard, sent every time the window shows. Closing it, or the video, leaves the run for the
/// home screen's endless tab.
/// </summary>
public sealed class ChallengeResultWindow : BaseWindow
{
    public const string UploadCmd = "V3_User_updateUserInfoV2";

    /// <summary>The least gold a run gives.</summary>
    public const int MinGold = 50;

    /// <summary>The most chips a run gives.</summary>
    public const int MaxChips = 10;

    private PlayerModel? curPlayer;
    private int curSkinId;
    private Text? desc1;
    private Text? desc2;
    private Text? desc3;
    private Text? goldCount;
    private Text? chipCount;
    private Text? chipName;
    private Button? btnDouble;
    private Button? btnClose;
    private Button? shareBtn;
    private SceneObject? newIcon;

    public ChallengeResultWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.ChallengeResultWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The endless chip item of this result, 2105 or 2106.</summary>
    public int CurSkinId => curSkinId;

    /// <summary>The run's score: a bean counts 1, a coin 10.</summary>
    public static int Score => BattleDataManager.Instance.BeanNum + 10 * BattleDataManager.Instance.CoinNum;

    /// <summary>The run's stage counter, 1 at its start.</summary>
    public static int Level => EndlessManager.Instance.CurPlayLvl;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        curSkinId = GameTools.GetRandomNum(2105, 2107);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shibai_wj_Gk", new Dictionary<string, string>
        {
            ["guanKa"] = Level.ToString(CultureInfo.InvariantCulture),
            ["Mapid"] = EndlessManager.Instance.CurLvlName ?? "",
        });
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        desc1 = Named(textList, "Desc1");
        desc2 = Named(textList, "Desc2");
        desc3 = Named(textList, "Desc3");
        goldCount = Named(textList, "GoldCount");
        chipCount = Named(textList, "ChipCount");
        chipName = Named(textList, "ChipName");
        btnDouble = Named(btnList, "VideoGoldBtn");
        btnClose = Named(btnList, "Btn_Close");
        shareBtn = Named(btnList, "Btn_Share");
        newIcon = FindChild("MainRoot/Root/NewBg")?.SceneObject;
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnClose?.OnClick.AddListener(OnClose);
        btnDouble?.OnClick.AddListener(OnDouble);
        shareBtn?.OnClick.AddListener(ThirdSdk.ThirdSdkShare.Share);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        UIUtil.BannerAdSwitch(false);
    }

    /// <summary>
    /// The run's gold: (skin bonus / 100 + 1 + upgrade 10001 / 100) × score in single precision,
    /// rounded up; <see cref="MinGold"/> when that is no more.
    /// </summary>
    public int GetGoldCount()
    {
        var skinId = BattleDataManager.Instance.SkinId;
        float skill = curPlayer?.GetSkinSkillValue(skinId < 1000 ? skinId + 1000 : skinId, PropsType.Mult) ?? 0;
        float upgrade = curPlayer?.GetUpgradeValue(10001) ?? 0;
        var gold = (int)MathF.Ceiling((skill / 100f + 1f + upgrade / 100f) * Score);
        return gold <= MinGold ? MinGold : gold;
    }

    /// <summary>The run's chips: ⌊stage^0.65⌋ in single precision, at most <see cref="MaxChips"/>.</summary>
    public static int GetChipCount(int level) => Math.Min((int)MathF.Floor(MathF.Pow(level, 0.65f)), MaxChips);

    private void RefreshUI()
    {
        var score = Score;
        var level = Level;
        newIcon?.SetActive(TempStoreManager.Instance.CurBestScore < score);
        desc1?.Value = L.G(50014) + "     " + level.ToString(CultureInfo.InvariantCulture);
        desc2?.Value = L.G(50015) + "     " + score.ToString(CultureInfo.InvariantCulture);
        desc3?.Value = L.G(50016) + "     " + GameTools.SecondsToDayHourMinuteSecondWithDot(EndlessManager.Instance.PlayTime, false);
        goldCount?.Value = "+" + GetGoldCount().ToString(CultureInfo.InvariantCulture);
        chipCount?.Value = "+" + GetChipCount(level).ToString(CultureInfo.InvariantCulture);
        chipName?.Value = UIUtil.GetItemNameById(curSkinId);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("appear_reward_video", VideoEvent("zhanshi_guanggao", "zhanshi_wj_shuangbei"));
        UploadScore(score, level);
        shareBtn?.SceneObject.SetActive(false);
        if (transform!.Find("MainRoot/Bg")?.SceneObject.RectTransform is { } bg)
        {
            bg.OffsetMin = Vector2.Zero;
        }
    }

    private static Dictionary<string, string> VideoEvent(string key, string value) => new()
    {
        [key] = value,
        ["guanKa"] = BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture),
        ["daojuid"] = "",
    };

    private void UploadScore(int score, int level)
    {
        var account = AccountManager.Instance;
        var scoreText = score.ToString(CultureInfo.InvariantCulture);
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        // the open id is the player's only proof of identity: the log shows its first characters alone
        Debugger.Log("gameId " + GlobalConfig.gameId.ToString(CultureInfo.InvariantCulture) + " openID " + MaskedOpenId(account.CurOpenId)
            + " nickname " + account.CurNickName + " avatar_url " + account.CurHeadUrl + " score " + scoreText + " level " + levelText);
        var fields = new List<(string, string)> { ("nickname", account.CurNickName) };
        if (!string.IsNullOrEmpty(account.CurHeadUrl))
        {
            fields.Add(("avatar_url", account.CurHeadUrl));
        }
        fields.Add(("score", scoreText));
        fields.Add(("level", levelText));
        var request = BackendRequest.Command(BackendRequest.ReqPath, UploadCmd, account.CurOpenId, [.. fields]);
        coroutines.Add(UIUtil.RunGlobal(Upload(request)));
    }

    /// <summary>The first four characters of an open id and "...", or the empty text.</summary>
    internal static string MaskedOpenId(string openId) => openId.Length <= 4 ? new string('*', openId.Length) : openId[..4] + "...";

    private static IEnumerator Upload(BackendRequest request)
    {
        yield return request.Send();
        if (!request.CheckReplied())
        {
            yield break;
        }
        if (!BackendReply.TryRead(request.Text, out var reply, out var problem))
        {
            Debugger.LogError($"{request.Cmd}: {problem}");
            Debugger.Log("上传分数失败");
            yield break;
        }
        Debugger.Log(reply.IsSuccess ? "上传分数成功" : "上传分数失败");
    }

    /// <summary>After the base close: the single rewards.</summary>
    private void OnClose() => Grant(1);

    private void OnDouble()
    {
        UIUtil.WatchRewardAd(0, null, OnDoubleWatched, null, null);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("show_reward_video", VideoEvent("laqi_guanggao", "laqi_wj_shuangbei"));
    }

    private void OnDoubleWatched()
    {
        WindowManager.Instance.CloseWindow(selfName, false);
        Grant(2);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("complete_reward_video", VideoEvent("kanwan_guanggao", "kanwan_wj_shuangbei"));
    }

    /// <summary>Leaves the run for the home screen's endless tab, then grants the gold and chips times <paramref name="times"/> and shows them.</summary>
    private void Grant(int times)
    {
        var gold = GetGoldCount() * times;
        var chips = GetChipCount(Level) * times;
        LeaveRun();
        curPlayer?.AddRes(ResourcesType.Gold, gold);
        curPlayer?.AquireItems(new ItemModel(curSkinId, chips));
        var shown = new List<ItemModel> { new(2001, gold), new(curSkinId, chips) };
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, shown, 0);
    }

    private static void LeaveRun()
    {
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        var windows = WindowManager.Instance;
        windows.OpenWindow(WindowName.StickWindow, true);
        windows.CloseWindow(WindowName.InBattleWindow, false);
        EndlessManager.Instance.DestoryAllTrans();
    }
}
