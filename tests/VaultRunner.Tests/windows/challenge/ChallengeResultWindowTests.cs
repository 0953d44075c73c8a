/*
 * Plays an endless run up to its HUD, sets its beans and coins, and checks the result window that
 * follows: score, record mark, upload, rewards and the way back to the endless tab. Play must come
 * before Open, and the best score is set between them, because the window compares against it on
 * opening. Uploads supplies a backend that answers the score upload with a chosen code, and
 * WindowProbe records what the reward window is opened with. In the cases here a coin scores as
 * much as ten beans, and the gold equals the score but is at least 50.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

public class ChallengeResultWindowTests
{
    /// <summary>
    /// The neighbouring rows 2 and 3, 11 and 12, 19 and 20 pin the stage at which a chip is added.
    /// From stage 20 on it is one more every five stages, 25 giving 8 and 30 giving 9, until 35
    /// reaches the limit that 400 still has.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(11, 4)]
    [InlineData(12, 5)]
    [InlineData(19, 6)]
    [InlineData(20, 7)]
    [InlineData(24, 7)]
    [InlineData(25, 8)]
    [InlineData(29, 8)]
    [InlineData(30, 9)]
    [InlineData(34, 9)]
    [InlineData(35, 10)]
    [InlineData(400, 10)]
    public void ChipsGrowWithTheStageUpToTen(int level, int chips) => Assert.Equal(chips, ChallengeResultWindow.GetChipCount(level));

    /// <summary>An endless run entered as the tab enters it, its hero free, with the beans and coins given taken.</summary>
    private static void Play(World world, int beans, int coins)
    {
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        Battle.BattleWorld.LeaveLevelStart(world);
        // Waits for the hero to be free and for the HUD to be shown, since the two need not happen
        // in the same frame.
        world.StepUntil(() => EndlessManager.Instance.heroCtr is { LockMove: false }
            && WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow)?.transform?.SceneObject.ActiveSelf == true, "the endless run's HUD", 3000);
        // Set only once the run is up, so that its start cannot overwrite the values.
        BattleDataManager.Instance.BeanNum = beans;
        BattleDataManager.Instance.CoinNum = coins;
    }

    private static ChallengeResultWindow Open(World world)
    {
        var result = (ChallengeResultWindow)WindowManager.Instance.OpenWindow(WindowName.ChallengeResultWindow)!;
        world.StepFrames(3);
        return result;
    }

    /// <summary>
    /// Code 0 has the upload accepted and 2 has it refused, as the log lines checked in the tests
    /// show.
    /// </summary>
    private static FakeBackend Uploads(int code = 0) => OnlineBoot.Backend().On(ChallengeResultWindow.UploadCmd, _ => FakeBackend.Reply(code));

    [Fact]
    public void TheResultShowsTheRunUploadsItAndItsCloseLeavesTheRunForTheEndlessTabWithTheRewards()
    {
        var backend = Uploads();
        Run(backend, world =>
        {
            var reward = WindowProbe.Register(WindowName.CommonRewardWindow);
            Play(world, beans: 70, coins: 3);
            // One below the run's score of 70 + 3 × 10 = 100, so the new record mark must show.
            TempStoreManager.Instance.CurBestScore = 99;
            var player = PlayerCtr.Instance.CurPlayer!;
            var gold = player.Gold;
            var result = Open(world);
            // The chip is one of two kinds and differs between openings, so the test reads the
            // choice and uses it in all later checks.
            var chip = result.CurSkinId;
            Assert.Contains(chip, new[] { 2105, 2106 });

            Assert.True(result.transform!.Find("MainRoot/Root/NewBg")!.SceneObject.ActiveSelf);
            Assert.Equal(L.G(50014) + "     1", TextOf(result, "Desc1").Value);
            Assert.Equal(L.G(50015) + "     100", TextOf(result, "Desc2").Value);
            // The run's time depends on how long the start took, so any time under ten seconds
            // passes.
            Assert.Matches("^" + L.G(50016) + "     00:00:0[0-9]$", TextOf(result, "Desc3").Value);
            Assert.Equal("+100", TextOf(result, "GoldCount").Value);
            Assert.Equal("+1", TextOf(result, "ChipCount").Value);
            Assert.Equal(UIUtil.GetItemNameById(chip), TextOf(result, "ChipName").Value);
            Assert.False(result.btnList.Last(b => b.SceneObject.Name == "Btn_Share").SceneObject.ActiveSelf);

            var upload = Assert.Single(backend.Calls, c => c.Cmd == ChallengeResultWindow.UploadCmd);
            Assert.Equal(["cmd", "game_id", "open_id", "nickname", "score", "level"], upload.Fields.Keys);
            Assert.Equal((OnlineBoot.BackendOpenId, NickName, "100", "1"), (upload.Fields["open_id"], upload.Fields["nickname"], upload.Fields["score"], upload.Fields["level"]));
            world.StepFrames(3);
            Assert.Contains("上传分数成功", OnlineBoot.AllLines(world));
            // The player's id goes to the backend but must not appear in any log line.
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(OnlineBoot.BackendOpenId, StringComparison.Ordinal));

            Click(result, "Btn_Close");
            world.StepFrames(2);
            var windows = WindowManager.Instance;
            Assert.False(windows.IsCertainWinOnScene(WindowName.ChallengeResultWindow));
            Assert.False(windows.IsCertainWinOnScene(WindowName.InBattleWindow));
            Assert.True(((StickWindow)windows.GetWinsByName(WindowName.StickWindow)!).toChallenge);
            // Leaving the run must also clear its level slots; one still filled would mean that
            // the run was not fully taken down.
            Assert.DoesNotContain(EndlessManager.Instance.endlessLvls.Values, p => p != null);
            Assert.Equal(gold + 100, player.Gold);
            Assert.Equal(1, player.GetItemCount(chip));
            // The reward window gets one value, a pair of the item list and a number, which is 0
            // after a plain close.
            var (items, mul) = ((List<ItemModel>, int))Assert.Single(reward.opened)!;
            Assert.Equal([(2001, 100), (chip, 1)], items.Select(i => (i.Id, i.Num)));
            Assert.Equal(0, mul);
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// A score equal to the best is no record: 5 against 5 shows no mark, 6 against 5 does, and an
    /// empty run against a best of 0 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(5, 0, 5, false)]
    [InlineData(6, 0, 5, true)]
    public void TheNewRecordMarkShowsForAScoreAboveTheBestAtTheStartOnly(int beans, int coins, int best, bool shown) => Run(Uploads(), world =>
    {
        Play(world, beans, coins);
        TempStoreManager.Instance.CurBestScore = best;
        var result = Open(world);
        Assert.Equal(shown, result.transform!.Find("MainRoot/Root/NewBg")!.SceneObject.ActiveSelf);
        Assert.Equal("+50", TextOf(result, "GoldCount").Value);
    });

    [Fact]
    public void AWatchedVideoDoublesTheGoldAndChipsOfAnEmptyRun() => Run(Uploads(), world =>
    {
        var reward = WindowProbe.Register(WindowName.CommonRewardWindow);
        Play(world, 0, 0);
        var player = PlayerCtr.Instance.CurPlayer!;
        var gold = player.Gold;
        var result = Open(world);
        AccountManager.Instance.IsVip = true;   // a media account's videos are granted at once
        Click(result, "VideoGoldBtn");
        world.StepFrames(2);
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.ChallengeResultWindow));
        // The empty run's least reward of 50 gold is doubled to 100, and its one chip to 2.
        Assert.Equal(gold + 100, player.Gold);
        Assert.Equal(2, player.GetItemCount(result.CurSkinId));
        var (items, _) = ((List<ItemModel>, int))Assert.Single(reward.opened)!;
        Assert.Equal([100, 2], items.Select(i => i.Num));
    });

    [Fact]
    public void WithoutAVideoNothingIsGrantedAndARefusedUploadStillLeavesTheSingleRewards() => Run(Uploads(code: 2), world =>
    {
        var reward = WindowProbe.Register(WindowName.CommonRewardWindow);
        Play(world, 0, 7);
        var player = PlayerCtr.Instance.CurPlayer!;
        var gold = player.Gold;
        var result = Open(world);
        // With no video to watch, the click only brings a tip: the window stays open and the gold
        // unchanged, so the plain close below can still pay out.
        Click(result, "VideoGoldBtn");
        world.StepFrames(2);
        Assert.Equal(L.G(1047), TipText());
        Assert.True(result.visible);
        Assert.Equal(gold, player.Gold);
        Assert.Contains("上传分数失败", OnlineBoot.AllLines(world));

        Click(result, "Btn_Close");
        // Seven coins score 70, which is above the least reward of 50 and is paid once, although
        // the upload was refused.
        Assert.Equal(gold + 70, player.Gold);
        Assert.Single(reward.opened);
        Assert.Empty(Errors(world));
    });
}
