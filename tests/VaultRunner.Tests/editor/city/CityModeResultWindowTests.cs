/*
 * Checks the window that closes a city-mode level: its texts, and what its confirm button sets
 * going. Most tests run on a fake backend that serves the chain's maps and records each reported
 * status, so progress is read from the counts of reports and map fetches. The chain tests start
 * through Begin, which plays the first level from the city window, and several then call Finish to
 * open the result without fighting. A confirmed win below level ten is reported as "1" and
 * followed by the next map; a loss, or a win at level ten, is reported as "-1" and leads home.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Editor.CityWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class CityModeResultWindowTests
{
    /// <summary>
    /// The first two columns are typed object because the window takes its open data untyped: the
    /// last case passes a long and the string "True". The award doubles with the level, 2 at level
    /// 1, 8 at 3 and 64 at 6, while level 0 and below give 0.
    /// </summary>
    public static TheoryData<object, object, string, string, string> TextCases => new()
    {
        // level index, won, title, award line, level line
        { 3, true, "关卡胜利", "为当前省份增加8点积分", "关卡3" },
        { 0, true, "关卡胜利", "为当前省份增加0点积分", "关卡0" },
        { 1, true, "关卡胜利", "为当前省份增加2点积分", "关卡1" },
        { 6, true, "关卡胜利", "为当前省份增加64点积分", "关卡6" },
        // past the table: the last entry, as the backend scores those levels
        { 7, true, "关卡胜利", "为当前省份增加64点积分", "关卡7" },
        { 10, true, "关卡胜利", "为当前省份增加64点积分", "关卡10" },
        { -2, true, "关卡胜利", "为当前省份增加0点积分", "关卡-2" },
        { 4, false, "关卡失败", "加油 一定会胜利", "关卡4" },
        // any pair of data types is read the same way
        { 5L, "True", "关卡胜利", "为当前省份增加32点积分", "关卡5" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void TheTextsShowTheOutcomeThePointsOfTheLevelAndTheRankNeverListedAsZero(object level, object won, string title, string award, string levelLine)
    {
        // Nobody is logged in and no city window has been opened in this world, so the kept rank
        // is still 0 and the rank line shows that.
        Run(OnlineBoot.Backend(), world =>
        {
            var window = WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, level, won)!;
            world.StepFrames(2);
            Assert.Equal(title, TextOf(window, "Title").Value);
            Assert.Equal(award, TextOf(window, "AwardDesc").Value);
            Assert.Equal(levelLine, TextOf(window, "LevelDesc").Value);
            Assert.Equal("当前省份排名:第0名", TextOf(window, "RankDesc").Value);
            Assert.Empty(Errors(world));
        }, login: false);
    }

    [Fact]
    public void TheRankLineShowsTheLastRankTheCityWindowListed()
    {
        // East is the player's row. Its rank is 4 though it stands second in the list, so a result
        // that counted positions would show 2.
        var backend = Backend(() => 1, Province("North", 1, 9, false), Province("East", 4, 2, true));
        Run(backend, world =>
        {
            OpenCity(world, backend);
            // The city window is closed first, so the rank has to outlive its showing.
            WindowManager.Instance.CloseWindow(WindowName.CityModeWindow, true);
            var window = WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, 2, false)!;
            world.StepFrames(2);
            Assert.Equal("当前省份排名:第4名", TextOf(window, "RankDesc").Value);
        });
    }

    [Fact]
    public void OpenDataThatCannotBeReadIsAnErrorLineAndALostLevelZero()
    {
        Run(OnlineBoot.Backend(), world =>
        {
            // Both values are unreadable, and each falls back on its own: the level to 0, the
            // outcome to a loss. Each also writes its own error line, the level's first.
            var window = (CityModeResultWindow)WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, "third", (object?)null)!;
            world.StepFrames(2);
            Assert.Equal((0, false), (window.LevelIndex, window.IsWin));
            Assert.Equal("关卡失败", TextOf(window, "Title").Value);
            Assert.Equal(
                ["CityModeResultWindow: the level index it was opened with cannot be read", "CityModeResultWindow: the outcome it was opened with cannot be read"],
                Errors(world));
        }, login: false);
    }

    /// <summary>Begins a chain from the city window and waits until its first level is played.</summary>
    private static void Begin(World world, FakeBackend backend)
    {
        // Callers must set the energy to at least 3 beforehand, or the click opens the energy
        // offer instead. On return one map has been fetched, so fetch counts in the tests start
        // from 1.
        var window = OpenCity(world, backend);
        Click(window, "BtnBegin");
        world.StepUntil(InCityLevel, "the first level");
        // The waiting window outlasts the start of the level, so it is waited out here to keep it
        // from overlapping the steps that follow.
        world.StepUntil(() => !Shown(WindowName.WaitingWindow), "the waiting window closed");
    }

    /// <summary>The level's end as the battle hands it over: the result window with the chain level and the outcome.</summary>
    private static BaseWindow Finish(World world, bool won)
    {
        // The level is the one stored when the last map arrived, so a map must have been fetched
        // before this call. The window is left open and unconfirmed; nothing is reported until the
        // caller clicks its button.
        var window = WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, TempStoreManager.Instance.CityModeLevel, won)!;
        world.StepFrames(2);
        return window;
    }

    [Fact]
    public void AChainGoesOnAfterEachWinUpToLevelNineAndAWinAtTenEndsItAtHomeWithOnlyTheFirstMapPaid()
    {
        // Each fetch takes the next number: Begin gets 8, the first win 9 and the second 10.
        // Starting at 8 reaches the last level after two wins.
        var served = 8;
        var backend = Backend(() => served++, Province("North", 1, 9, true));
        Run(backend, world =>
        {
            SetEnergy(10);
            Begin(world, backend);
            Assert.Equal(8, TempStoreManager.Instance.CityModeLevel);
            // Ten less the three paid for the first map. The same 7 is checked after every later
            // level, since going on costs nothing.
            Assert.Equal(7, Energy);

            // With next at 9 there is one report, and the fetches go from 1 to 2; with next at 10
            // there are two reports, and the fetches go from 2 to 3.
            foreach (var next in new[] { 9, 10 })
            {
                var result = Finish(world, won: true);
                var confirmed = Time.TimeSinceStart;
                Click(result, "Button-Sure");
                world.StepUntil(() => Reports(backend).Count == next - 8, "the win reported");
                Assert.Equal("1", Reports(backend)[^1]);
                world.StepFrames(2);
                // the level is left at once, the next map asked for a second later
                Assert.False(Shown(WindowName.CityModeResultWindow));
                Assert.False(Shown(WindowName.InBattleWindow));
                Assert.True(LevelGone());
                Assert.Equal(next - 8, Fetches(backend));
                world.StepUntil(() => Fetches(backend) == next - 7, "the next map asked for", 80);
                // in the world's frame time, summed in single precision
                Assert.InRange(Time.TimeSinceStart - confirmed, CityModeResultWindow.NextMapWait - 0.001f, CityModeResultWindow.NextMapWait + 0.1f);
                // The level number is checked along with the running level, so the wait ends on
                // the newly served map.
                world.StepUntil(() => InCityLevel() && TempStoreManager.Instance.CityModeLevel == next, "the next level");
                Assert.Equal(7, Energy);
            }

            var last = Finish(world, won: true);
            Assert.Equal("为当前省份增加64点积分", TextOf(last, "AwardDesc").Value);
            Click(last, "Button-Sure");
            world.StepUntil(() => Reports(backend).Count == 3, "the end reported");
            // The win at level ten is sent as "-1", the same status as a loss, because it ends the
            // chain.
            Assert.Equal(["1", "1", "-1"], Reports(backend));
            // Two seconds at sixty frames each, longer than the pause before a next map, so a
            // fetch still pending would show in the count below.
            world.StepFrames(120);
            Assert.Equal(3, Fetches(backend));
            Assert.True(Shown(WindowName.StickWindow));
            Assert.False(Shown(WindowName.CityModeResultWindow));
            Assert.False(Shown(WindowName.InBattleWindow));
            Assert.True(LevelGone());
            Assert.Equal(7, Energy);
            Assert.Contains("上传城市模式成功", OnlineBoot.AllLines(world));
            Assert.Empty(Errors(world));
        });
    }

    [Fact]
    public void TheNextMapIsAskedOnlyOnceTheWinsReportHasEndedEvenWhenItFails()
    {
        // the backend moves the chain on when it takes the win: a map asked before that would be this level again
        var backend = Backend(() => 2, Province("North", 1, 9, true)).Silent(BackendRequest.ReqPath, MapEditorManager.CityResultCmd);
        Run(backend, world =>
        {
            SetEnergy(10);
            Begin(world, backend);
            Click(Finish(world, won: true), "Button-Sure");
            world.StepUntil(() => Reports(backend).Count == 1, "the win sent");
            // These 150 frames are 2.5 seconds, well past the pause of about a second. The count
            // staying at 1 shows that the unanswered report holds the fetch back, not the pause.
            world.StepFrames(150);
            Assert.Equal(1, Fetches(backend));
            Assert.True(LevelGone());
            // the report gives up after the request time-out; the chain goes on all the same
            world.StepUntil(() => Fetches(backend) == 2, "the next map asked for once the report failed", (int)((GlobalConfig.RequestTimeout + 3) * 60));
            world.StepUntil(InCityLevel, "the next level");
            Assert.Equal(7, Energy);
        });
    }

    [Fact]
    public void QuittingFromTheHudShowsTheLostResultOfTheCurrentLevelWhichEndsTheChainAtHome()
    {
        var backend = Backend(() => 4, Province("North", 1, 9, true));
        Run(backend, world =>
        {
            SetEnergy(10);
            Begin(world, backend);
            var hud = WindowManager.Instance.windowDic[WindowName.InBattleWindow];
            // The button can be pressed only once the HUD is active, which may come later than the
            // level itself.
            world.StepUntil(() => hud.transform!.SceneObject.ActiveInHierarchy, "the HUD shown");
            Click(hud, "Return-EditPlay");
            world.StepFrames(2);
            var result = (CityModeResultWindow)WindowManager.Instance.windowDic[WindowName.CityModeResultWindow];
            Assert.True(Shown(WindowName.CityModeResultWindow));
            // The level is the index 4 that the backend served, and giving up counts as a loss.
            Assert.Equal((4, false), (result.LevelIndex, result.IsWin));
            Assert.Equal("关卡失败", TextOf(result, "Title").Value);
            Click(result, "Button-Sure");
            world.StepUntil(() => Reports(backend).Count == 1, "the loss reported");
            Assert.Equal(["-1"], Reports(backend));
            world.StepFrames(120);
            Assert.Equal(1, Fetches(backend));
            Assert.True(Shown(WindowName.StickWindow));
            Assert.False(Shown(WindowName.InBattleWindow));
            Assert.True(LevelGone());
        });
    }

    /// <summary>
    /// The HUD's give-up stays on screen in the 1.5 s between a win and its result: pressed then, it
    /// changes nothing, and the result is the win, reported as one.
    /// </summary>
    [Fact]
    public void TheGiveUpPressedAfterAWinChangesNothingAndTheWonResultFollows()
    {
        var backend = Backend(() => 4, Province("North", 1, 9, true));
        Run(backend, world =>
        {
            CloudConfigManager.configData.luckBoxSwitch = false;
            SetEnergy(10);
            Begin(world, backend);
            var hud = WindowManager.Instance.windowDic[WindowName.InBattleWindow];
            world.StepUntil(() => hud.transform!.SceneObject.ActiveInHierarchy, "the HUD shown");
            // Reaching the end point wins the level in the battle's own way, so the delayed result
            // comes from the battle and not from Finish.
            BattleObjManager.Instance.curLvlTransform!.SceneObject.GetComponentsInChildren<EndPoint>().First().EndCalcul();
            Assert.False(BattleDataManager.Instance.GameInProgress);
            Click(hud, "Return-EditPlay");
            world.StepFrames(2);
            // Giving up normally opens a lost result within these two frames, as the quitting test
            // shows; after a win it must not.
            Assert.False(Shown(WindowName.CityModeResultWindow), "a result opened by the give-up after the win");
            world.StepUntil(() => Shown(WindowName.CityModeResultWindow), "the result 1.5 s after the win", 150);
            var result = (CityModeResultWindow)WindowManager.Instance.windowDic[WindowName.CityModeResultWindow];
            Assert.Equal((4, true), (result.LevelIndex, result.IsWin));
            Assert.Equal("关卡胜利", TextOf(result, "Title").Value);
            Click(result, "Button-Sure");
            world.StepUntil(() => Reports(backend).Count == 1, "the win reported");
            // Half a second more, so that a second report caused by the give-up would be caught by
            // the exact list below.
            world.StepFrames(30);
            Assert.Equal(["1"], Reports(backend));
        });
    }

    public static TheoryData<string> NextMapFailures => new() { "transfer", "refused", "not JSON", "garbage map", "logged out" };

    [Theory]
    [MemberData(nameof(NextMapFailures))]
    public void AWinWhoseNextMapDoesNotComeEndsAtHomeWithTheCityWindowAndReturnsNoEnergy(string failure)
    {
        var fetches = 0;
        // The first fetch must succeed to get a level running; the named failure applies from the
        // second on. "garbage map" takes the last arm, and "logged out" is no reply at all but a
        // state set after the click.
        var backend = Backend(() => 2, Province("North", 1, 9, true)).On(MapEditorManager.CityMapCmd, _ => ++fetches == 1 ? MapReply(2) : failure switch
        {
            "transfer" => WebReply.Failure("connection reset"),
            "refused" => MapReply(3, code: 30),
            "not JSON" => WebReply.Ok("<html>"),
            _ => MapReply(3, "not a map"),
        });
        Run(backend, world =>
        {
            SetEnergy(10);
            Begin(world, backend);
            Click(Finish(world, won: true), "Button-Sure");
            if (failure == "logged out")
            {
                // The login is dropped while the chain is still waiting to ask for the next map,
                // so that request is never sent and the fetch count stays at 1.
                AccountManager.Instance.Init();
            }
            world.StepUntil(() => Shown(WindowName.CityModeWindow), "the city window again", 200);
            world.StepFrames(60);
            Assert.True(Shown(WindowName.StickWindow));
            Assert.False(Shown(WindowName.WaitingWindow));
            Assert.False(Shown(WindowName.CityModeResultWindow));
            Assert.False(Shown(WindowName.InBattleWindow));
            Assert.True(LevelGone());
            // The three energy paid for the first map bought a level that was played, so nothing
            // comes back, unlike when the first map itself fails.
            Assert.Equal(7, Energy);
            // The refused and garbage replies carry index 3, yet the stored level stays 2 because
            // a map that cannot be used must not move it.
            Assert.Equal(2, TempStoreManager.Instance.CityModeLevel);
            Assert.Equal(failure == "logged out" ? 1 : 2, fetches);
        });
    }
}
