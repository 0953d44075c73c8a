using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The home screen's endless tab: the player's best score, highest stage and leaderboard place
/// from the backend, the leaderboard button, and the start of a run for 5 energy. Made anew at
/// every opening, so the values start at 0 until the backend answers.
/// </summary>
public sealed class ChallengeWindow : BaseWindow
{
    public const string GetUserInfoCmd = "V3_User_getUserInfo";

    /// <summary>The energy one run costs.</summary>
    public const int EnergyCost = 5;

    /// <summary>What the tab shows for a player the leaderboard does not place.</summary>
    public const string UnrankedText = "100000+";

    private PlayerModel? curPlayer;
    private int bestScore;
    private int maxLevel;
    private int rankNum;
    private Button? btnStart;
    private Button? btnRank;
    private Text? textRankNum;
    private Text? textBestScore;
    private Text? textMaxLevel;

    public ChallengeWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Work;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.ChallengeWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public int BestScore => bestScore;

    /// <summary>0 before the backend answered, -1 for a player it does not place.</summary>
    public int RankNum => rankNum;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        bestScore = 0;
        maxLevel = 0;
        rankNum = 0;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnStart = Named(btnList, "Btn_Start");
        btnRank = Named(btnList, "RankBtn");
        textRankNum = Named(textList, "Rank");
        textBestScore = Named(textList, "MaxScore");
        textMaxLevel = Named(textList, "MaxLevelDesc");
        btnStart?.OnClick.AddListener(OnStart);
        btnRank?.OnClick.AddListener(OnRank);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        TempStoreManager.Instance.IsClickEnterLevel = false;
    }

    /// <summary>Asks the backend for the player's standing again; the request stops when the tab closes.</summary>
    public void RefreshUI() => coroutines.Add(UIUtil.RunGlobal(GetUserInfo()));

    private IEnumerator GetUserInfo()
    {
        var request = BackendRequest.Command(BackendRequest.ReqPath, GetUserInfoCmd, AccountManager.Instance.CurOpenId);
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out _))
        {
            // the failure or the refusal is logged; the last values stay
        }
        else if (BackendReply.IntField(reply.Data, "best_score") is { } score
            && BackendReply.IntField(reply.Data, "level") is { } level
            && BackendReply.IntField(reply.Data, "rank") is { } rank)
        {
            bestScore = score;
            maxLevel = level;
            rankNum = rank;
        }
        else
        {
            Debugger.LogError($"{request.Cmd}: the reply's \"data\" lacks an integer \"best_score\", \"level\" or \"rank\"");
        }
        ShowValues();
    }

    private void ShowValues()
    {
        textMaxLevel?.Value = UIUtil.CombineText(L.G(10011), maxLevel.ToString(CultureInfo.InvariantCulture));
        textBestScore?.Value = bestScore.ToString(CultureInfo.InvariantCulture);
        textRankNum?.Value = rankNum == -1 ? UnrankedText : rankNum.ToString(CultureInfo.InvariantCulture);
    }

    private void OnRank()
    {
        if (rankNum == 0)
        {
            Tips.Instance.ShowFloatTips(L.G(1081));
            return;
        }
        WindowManager.Instance.OpenWindow(WindowName.RankWindow);
    }

    private void OnStart()
    {
        if (TempStoreManager.Instance.IsClickEnterLevel || curPlayer is null)
        {
            return;
        }
        if (!curPlayer.ConsumeRes(ResourcesType.Energy, EnergyCost, true))
        {
            return;
        }
        var account = AccountManager.Instance;
        if (!account.LoginSuccess)
        {
            return;
        }
        if (!account.AuthoriseSuccess)
        {
            account.AuthorisePlatform(StartRun);
            return;
        }
        StartRun();
    }

    private void StartRun()
    {
        var store = TempStoreManager.Instance;
        store.IsClickEnterLevel = true;
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        curPlayer?.ConsumeRes(ResourcesType.Energy, EnergyCost, false);
        store.CurBestScore = bestScore;
        store.CurRank = rankNum;
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Kaishi_wj_Gk", new Dictionary<string, string>());
    }
}
