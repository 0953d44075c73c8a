/*
 * Checks the challenge tab against a scripted backend: the standing it shows, the way to the
 * leaderboard, and the start of an endless battle. Each test prepares a backend with a reply for
 * the user-info command, hands it to MetaWorld's Run, which boots a world and normally logs the
 * player in, and then opens the window inside that world. The reply takes effect only as frames
 * are stepped, so the order of opening, stepping and clicking decides which state a test sees.
 * What the tab leaves behind is read from the TempStoreManager, PlayerCtr and WindowManager
 * singletons as well as from its texts.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

public class ChallengeWindowTests
{
    /// <summary>
    /// Steps three frames after opening so that the scripted reply has reached the tab. Tests about
    /// the time before the answer must open the window directly instead.
    /// </summary>
    private static ChallengeWindow Open(World world)
    {
        var tab = (ChallengeWindow)WindowManager.Instance.OpenWindow(WindowName.ChallengeWindow)!;
        world.StepFrames(3);
        return tab;
    }

    /// <summary>
    /// A rank of -1 means unranked and is shown as "100000+", while a failed or malformed reply
    /// leaves all three values at "0". A refusal logs its code and message, as in "3:nope", and an
    /// HTTP failure logs no error at all. A reply lacking one field is dropped whole: its best
    /// score of 1 is not shown either.
    /// </summary>
    public static TheoryData<string, Func<BackendCall, WebReply>, string, string, string, string?> InfoCases => new()
    {
        // case, the reply, the place, best score and stage shown, the error line
        { "ranked", _ => FakeBackend.Reply(0, "", new { best_score = 320, level = 12, rank = 7 }), "7", "320", "12", null },
        { "numbers as text", _ => FakeBackend.Reply(0, "", new { best_score = "45", level = "3", rank = "-1" }), "100000+", "45", "3", null },
        { "refused", _ => FakeBackend.Reply(3, "nope"), "0", "0", "0", "3:nope" },
        { "unreachable", _ => WebReply.Status(500, "down"), "0", "0", "0", null },
        { "data without a rank", _ => FakeBackend.Reply(0, "", new { best_score = 1, level = 1 }), "0", "0", "0", "V3_User_getUserInfo: the reply's \"data\" lacks an integer \"best_score\", \"level\" or \"rank\"" },
    };

    [Theory]
    [MemberData(nameof(InfoCases))]
    public void TheTabShowsThePlayersStandingAsTheBackendGivesIt(string name, Func<BackendCall, WebReply> reply, string rank, string best, string level, string? error)
    {
        var backend = OnlineBoot.Backend().On(ChallengeWindow.GetUserInfoCmd, reply);
        Run(backend, world =>
        {
            // Set to true beforehand, so that the false read after opening proves that the tab
            // resets the flag.
            TempStoreManager.Instance.IsClickEnterLevel = true;
            var tab = Open(world);
            Assert.False(TempStoreManager.Instance.IsClickEnterLevel);
            Assert.Equal(rank, TextOf(tab, "Rank").Value);
            Assert.Equal(best, TextOf(tab, "MaxScore").Value);
            Assert.Equal(UIUtil.CombineText(L.G(10011), level), TextOf(tab, "MaxLevelDesc").Value);
            // Single also fails on a second request, so one opening must ask for the standing
            // exactly once.
            var call = Assert.Single(backend.Calls, c => c.Cmd == ChallengeWindow.GetUserInfoCmd);
            Assert.Equal(OnlineBoot.BackendOpenId, call.Fields["open_id"]);
            Assert.Equal(error is null ? [] : [error], Errors(world));
            Assert.True(name.Length > 0);
        });
    }

    [Fact]
    public void TheRankButtonWaitsForTheBackendsAnswerAndThenOpensTheLeaderboardEvenForAnUnrankedPlayer()
    {
        var backend = OnlineBoot.Backend()
            .On(ChallengeWindow.GetUserInfoCmd, _ => FakeBackend.Reply(0, "", new { best_score = 0, level = 0, rank = -1 }))
            .On(RankWindow.GetRanksCmd, _ => FakeBackend.Reply(0, "", Array.Empty<object>()));
        Run(backend, world =>
        {
            // before the answer has come
            var tab = (ChallengeWindow)WindowManager.Instance.OpenWindow(WindowName.ChallengeWindow)!;
            // No frame has been stepped since the opening, so the answer is still outstanding: the
            // click must give a tip and leave the leaderboard closed.
            Click(tab, "RankBtn");
            Assert.Equal(L.G(1081), TipText());
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.RankWindow));

            // Before the answer RankNum is 0, so -1 can only come from the reply. An unranked
            // player therefore differs from one whose standing is still unknown, and only the
            // latter is held back from the leaderboard.
            world.StepUntil(() => tab.RankNum == -1, "the player's standing");
            Assert.Equal("100000+", TextOf(tab, "Rank").Value);
            Click(tab, "RankBtn");
            Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.RankWindow));
            Assert.Empty(Errors(world));
        });
    }

    [Fact]
    public void ClosingTheTabStopsItsRequest()
    {
        var backend = OnlineBoot.Backend().On(ChallengeWindow.GetUserInfoCmd, _ => FakeBackend.Reply(0, "", new { best_score = 9, level = 9, rank = 9 }));
        Run(backend, world =>
        {
            var tab = (ChallengeWindow)WindowManager.Instance.OpenWindow(WindowName.ChallengeWindow)!;
            WindowManager.Instance.CloseWindow(WindowName.ChallengeWindow, false);
            // Five frames are more than the three in which Open lets a reply arrive. Had the
            // request outlived the window, RankNum would now be 9 instead of 0.
            world.StepFrames(5);
            Assert.Equal(0, tab.RankNum);
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// The best score of 640 and the rank of 12 come back in the start test, which expects exactly
    /// this pair to be stored when the battle begins.
    /// </summary>
    private static FakeBackend Ranked() =>
        OnlineBoot.Backend().On(ChallengeWindow.GetUserInfoCmd, _ => FakeBackend.Reply(0, "", new { best_score = 640, level = 20, rank = 12 }));

    [Fact]
    public void StartTakesFiveEnergyOnceAndEntersTheEndlessBattleRememberingTheStandingAtTheStart() => Run(Ranked(), world =>
    {
        var store = TempStoreManager.Instance;
        // The home window is opened only so that its closing by the start can be observed below.
        WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
        SetEnergy(12);
        var tab = Open(world);
        // The button is looked up once and invoked directly, because Click would first insist that
        // it is still shown, which need not hold after the first press.
        var start = tab.btnList.Last(b => b.SceneObject.Name == "Btn_Start");
        start.OnClick.Invoke();
        start.OnClick.Invoke();

        // One start costs five: 12 - 5 = 7. If the second press were charged too, 2 would be left.
        Assert.Equal(7, PlayerCtr.Instance.CurPlayer!.Energy);
        Assert.True(store.IsClickEnterLevel);
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        Assert.Equal(BattleDataManager.PlayType.EndLess, BattleDataManager.Instance.curPlayType);
        Assert.Equal((640, 12), (store.CurBestScore, store.CurRank));
        var manager = EndlessManager.Instance;
        Battle.BattleWorld.LeaveLevelStart(world);
        // The pattern also fails on a null heroCtr, so this waits both for the hero to exist and
        // for its movement to be unlocked.
        world.StepUntil(() => manager.heroCtr is { LockMove: false }, "the endless hero free to move", 3000);
        Assert.Equal(1, manager.CurPlayLvl);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithTooLittleEnergyTheStartOpensTheEnergyOfferAndTakesNothing() => Run(Ranked(), world =>
    {
        // The probe must be registered before the click, since it takes the place of the real
        // offer window and records each opening.
        var offer = WindowProbe.Register(WindowName.GoldAndEnergyWindow);
        // One less than the cost of five, the highest energy that must still be turned away.
        SetEnergy(4);
        var tab = Open(world);
        Click(tab, "Btn_Start");
        // One entry holding false means that the offer was opened once, with false as its only
        // argument.
        Assert.Equal([false], offer.opened);
        Assert.Equal(4, PlayerCtr.Instance.CurPlayer!.Energy);
        Assert.False(TempStoreManager.Instance.IsClickEnterLevel);
        // HasInstance is asked first, so that Instance is not touched when no endless battle was
        // ever set up.
        Assert.False(EndlessManager.HasInstance && EndlessManager.Instance.endlessLvls.Count > 0);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithoutALoginTheStartDoesNothing() => Run(Ranked(), world =>
    {
        // More than enough for a start, so only the missing login can explain why the energy stays
        // at 20 and no tip appears.
        SetEnergy(20);
        var tab = Open(world);
        Click(tab, "Btn_Start");
        Assert.Equal(20, PlayerCtr.Instance.CurPlayer!.Energy);
        Assert.False(TempStoreManager.Instance.IsClickEnterLevel);
        Assert.Null(TipText());
    }, login: false);
}
