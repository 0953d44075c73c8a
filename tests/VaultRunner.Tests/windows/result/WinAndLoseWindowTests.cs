/*
 * Exercises the win and lose window: how much gold a run earns, which buttons show, and what each
 * way out grants. Finished puts a run in place, Open shows it, and Click or stepped time drives
 * it; the results are read from the player's balance, the stored level data and the recorder of
 * reward pop-ups. Most amounts rest on one run of 40 beans and 3 coins, worth 70 gold. Tests that
 * set IsVip get a video's grant without playing one, and they set it before tapping.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.ResultWorld;

namespace VaultRunner.Tests.Windows;

public class WinAndLoseWindowTests
{
    private static WinAndLoseWindow Open() => (WinAndLoseWindow)WindowManager.Instance.OpenWindow(WindowName.WinAndLoseWindow)!;

    private static Transform Pointer(WinAndLoseWindow w) => w.transform!.Find("MainRoot/Root/Mul/Point")!;

    private static string TextOf(WinAndLoseWindow w, string name) => w.textList.Last(t => t.SceneObject.Name == name).Value;

    /// <summary>A skin whose gold bonus is 20 % (skin id 99) and a first gold upgrade level worth 10 %.</summary>
    private static void Bonuses(ConfigData t)
    {
        // SkinId 99 in the gold cases selects this row with id 1099. The table is an array, so a
        // longer copy replaces it instead of the row being added in place.
        t.Table_Skin = [.. t.Table_Skin, new Table_Skin { id = 1099, name = 1, unlockType = 2, unlockNum = 0, skillType = [1], skillNum = [20], skillDesc = [1] }];
        // Index 0 holds the value of the first upgrade level, which is the one a single
        // Upgrade(10001) call reaches. The row has to exist already, or the lookup fails here.
        Array.Find(t.Table_Upgrade, static r => r.id == 10001)!.upgradeNum[0] = 10;
    }

    /// <summary>
    /// A bean counts 1 point and a coin 10, so 40 beans and 3 coins make 70, and 41 beans and 1
    /// coin make 51. Points times the bonus factor are rounded up and then raised to at least 50:
    /// 10 points at 1.3 give 13, hence 50.
    /// </summary>
    public static TheoryData<string, bool, int, int, int> GoldCases => new()
    {
        { "40 beans and 3 coins: 70", false, 40, 3, 70 },
        { "50 points: the minimum", false, 50, 0, 50 },
        { "nothing collected: the minimum", false, 0, 0, 50 },
        { "51 points", false, 41, 1, 51 },
        // 0.2 + 1 + 0.1 is 1.3000001 in single precision; times 70 is 91.0000076, rounded up
        { "skin 20 % and upgrade 10 % on 70 points", true, 40, 3, 92 },
        { "skin 20 % and upgrade 10 % on 10 points: the minimum", true, 10, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(GoldCases))]
    public void TheResultGoldIsFiguredInSinglePrecisionWithAMinimumOf50(string name, bool bonuses, int beans, int coins, int expected) => Run((world, reward) =>
    {
        Finished(level: 5, win: true, stars: 3, beans: beans, coins: coins);
        BattleDataManager.Instance.SkinId = bonuses ? 99 : 0;
        // The upgrade is bought before Open because the gold label is compared as it stands right
        // after the showing.
        if (bonuses)
        {
            PlayerCtr.Instance.CurPlayer!.Upgrade(10001);
        }
        var window = Open();
        // The case name is passed as the failure message, which Assert.Equal would not carry.
        Assert.True(expected == window.GetGoldCount(), name);
        Assert.Equal("+" + expected, TextOf(window, "GoldCount"));
        Assert.Empty(Errors(world));
    }, Bonuses);

    /// <summary>
    /// The band depends on the distance from the middle, not the side, and each outer edge belongs
    /// to the inner band: up to 20 gives 25, up to 75 gives 8, up to 145 gives 5 and up to 225
    /// gives 3. So 75 still pays 8 while 75.5 pays 5.
    /// </summary>
    public static TheoryData<float, int> Bands => new()
    {
        { 0, 25 }, { 20, 25 }, { -20, 25 },
        { 20.5f, 8 }, { -20.5f, 8 }, { 75, 8 }, { -75, 8 },
        { 145, 5 }, { -145, 5 }, { 75.5f, 5 },
        { 145.5f, 3 }, { -145.5f, 3 }, { 225, 3 }, { -225, 3 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void TheGoldVideoMultipliesByTheBandThePointerStoodInWhenTapped(float x, int multiplier) => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;   // the grant comes at once, without a video
        Finished(level: 5, win: true, stars: 3, beans: 40, coins: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var window = Open();
        world.StepFrames(10);
        var before = player.Gold;
        var pointer = Pointer(window);
        // No frame runs between this move and the tap, so CurFac still holds the value of the last
        // frame. The test passes only if the tap itself reads the pointer's position.
        pointer.LocalPosition = new Vector3(x, pointer.LocalPosition.Y, 0);

        Click(window, "VideoGoldBtn");

        Assert.Equal(multiplier, window.CurFac);
        // In the middle band this is 70 * 25 = 1750.
        Assert.Equal(before + (70 * multiplier), player.Gold);
        var (items, mul) = Assert.Single(reward.Rewards);
        // A multiplier of 0 makes the reward pop-up offer no further video, so gold that is
        // already multiplied cannot be multiplied again there.
        Assert.Equal(0, mul);
        var gold = Assert.Single(items);
        Assert.Equal((2001, 70 * multiplier), (gold.Id, gold.Num));
        Assert.False(window.visible);
    });

    [Fact]
    public void AGoldVideoTappedBeforeTheFirstFrameGrantsTheBandThePointerStartsIn() => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;
        Finished(level: 5, win: true, stars: 3, beans: 40, coins: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        // The balance is taken before Open, so a grant made by the mere showing would also upset
        // the sum below.
        var before = player.Gold;
        var window = Open();
        Assert.Equal(3, window.CurFac);           // at -225 from the showing on
        // The label already includes the multiplier: 70 * 3 = 210.
        Assert.Equal("+210", TextOf(window, "GoldBtnCount"));

        Click(window, "VideoGoldBtn");

        Assert.Equal(before + 210, player.Gold);
    });

    [Fact]
    public void ThePointerSweepsTheBarAndTheMultiplierFollowsItEveryFrame() => Run((world, reward) =>
    {
        Finished(level: 5, win: true, stars: 3, beans: 40, coins: 3);
        var window = Open();
        var seen = new HashSet<int>();
        var xs = new List<float>();
        // 150 frames of 1/60 s make 2.5 s, enough for the 1 s crossing and a good part of the way
        // after the turn, so all four bands are passed.
        for (var i = 0; i < 150; i++)
        {
            world.Step(1f / 60);
            seen.Add(window.CurFac);
            xs.Add(Pointer(window).LocalPosition.X);
        }
        Assert.Equal([3, 5, 8, 25], seen.Order());
        Assert.InRange(xs.Max(), 224, 225);        // reached the far end after 1 s, and turned back
        Assert.True(xs[^1] < xs.Max());
        Assert.Empty(Errors(world));
    });

    /// <summary>
    /// A win with fewer than three stars offers the all-stars video in place of the gold video,
    /// while a full win and a loss offer the gold one. "Btn-Close" and "Btn_Close" are two
    /// different buttons, told apart only by the hyphen and the underscore.
    /// </summary>
    public static TheoryData<string, bool, int, string[], string[]> DefaultLooks => new()
    {
        { "a win with 3 stars", true, 3, ["VideoGoldBtn", "Btn_Close"], ["VideoAllStarBtn", "VideoEnergyBtn", "Btn-Close", "Btn_Share"] },
        { "a win with 1 star", true, 1, ["VideoAllStarBtn", "Btn_Close"], ["VideoGoldBtn", "VideoEnergyBtn", "Btn-Close", "Btn_Share"] },
        { "a loss", false, 0, ["VideoGoldBtn", "Btn_Close"], ["VideoAllStarBtn", "VideoEnergyBtn", "Btn-Close", "Btn_Share"] },
    };

    [Theory]
    [MemberData(nameof(DefaultLooks))]
    public void WithTheDefaultRemoteConfigurationOnlyTheLowerCloseButtonShows(string name, bool win, int stars, string[] shown, string[] hidden) => Run((world, reward) =>
    {
        Finished(level: 5, win: win, stars: stars, beans: 40, coins: 3);
        var window = Open();
        var root = window.transform!;
        foreach (var button in shown)
        {
            Assert.True(Shown(window, button), name + ": " + button + " shows");
        }
        foreach (var button in hidden)
        {
            Assert.False(Shown(window, button), name + ": " + button + " is hidden");
        }
        // The multiplier bar belongs to the gold video, so the two must show and hide together.
        Assert.Equal(shown.Contains("VideoGoldBtn"), root.Find("MainRoot/Root/Mul")!.SceneObject.ActiveSelf);
        Assert.Equal(win, root.Find("MainRoot/Title/Win")!.SceneObject.ActiveSelf);
        Assert.Equal(!win, root.Find("MainRoot/Title/Lose")!.SceneObject.ActiveSelf);
        Assert.Equal(win, root.Find("MainRoot/Root/StarRoot")!.SceneObject.ActiveSelf);
        Assert.Equal(L.G(win ? 50006 : 50007), TextOf(window, "Desc"));
        Assert.Equal(UIUtil.CombineText(L.G(40001), "5"), TextOf(window, "Title"));

        // the won stars light one after another from 0.5 s on
        ResultWorld.StepSeconds(world, 0.5f + (0.6f * stars) + 0.1f);
        var starRoot = root.Find("MainRoot/Root/StarRoot")!;
        // Child 0 of each of the three slots is the lit star. For three stars the wait above is
        // 0.5 + 1.8 + 0.1 = 2.4 s, the last 0.1 s being slack after the final star.
        Assert.Equal(win ? stars : 0, Enumerable.Range(0, 3).Count(i => starRoot.GetChild(i).GetChild(0).SceneObject.ActiveSelf));
        Assert.Empty(Errors(world));
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelAbove2000IsTitledAsABonusLevel(bool win) => Run((world, reward) =>
    {
        Finished(level: 2003, win: win, stars: 3);
        // Both outcomes give the same fixed title, whereas level 5 above is titled with its
        // number.
        Assert.Equal("奖励关卡", TextOf(Open(), "Title"));
    });

    [Fact]
    public void TheCloseButtonGrantsThePlainGoldLeavesTheBattleAndReturnsHome() => Run((world, reward) =>
    {
        Finished(level: 5, win: false, beans: 40, coins: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var before = player.Gold;
        var window = Open();
        Click(window, "Btn_Close");

        Assert.False(window.visible);
        Assert.Null(window.transform);              // not kept: built afresh at the next opening
        // The lower close button pays the 70 gold without any multiplier, and the pop-up recorded
        // below has to name the same amount.
        Assert.Equal(before + 70, player.Gold);
        var (items, mul) = Assert.Single(reward.Rewards);
        Assert.Equal([(2001, 70)], items.Select(static i => (i.Id, i.Num)));
        Assert.Equal(0, mul);
        var home = (StickWindow)WindowManager.Instance.GetWinsByName(WindowName.StickWindow)!;
        Assert.True(home.visible);
        Assert.False(home.toChallenge);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void TheEnergyVideoGrantsTheGoldAnd24Energy() => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;
        Finished(level: 5, win: false, beans: 40, coins: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var (gold, energy) = (player.Gold, player.Energy);
        var window = Open();
        Click(window, "VideoEnergyBtn");

        Assert.Equal((gold + 70, energy + 24), (player.Gold, player.Energy));
        var (items, _) = Assert.Single(reward.Rewards);
        // Both grants arrive in one pop-up, and the comparison also fixes their order, gold before
        // energy.
        Assert.Equal([(2001, 70), (2002, 24)], items.Select(static i => (i.Id, i.Num)));
    });

    [Fact]
    public void TheAllStarsVideoLightsTheMissingStarsRaisesTheStoredResultAndKeepsItsPerfectMark() => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;
        var player = PlayerCtr.Instance.CurPlayer!;
        // The stored result starts with one star and the perfect mark set, so the check below can
        // tell raising the stars from overwriting the whole record.
        player.UpdatePlayerLevelData(1, 1, true);   // level 1 won once, with one star
        Finished(level: 1, win: true, stars: 1, beans: 40, coins: 3);
        var before = player.Gold;
        var window = Open();
        // 1.2 s covers the 0.5 s lead, 0.6 s for the one won star and 0.1 s of slack.
        ResultWorld.StepSeconds(world, 1.2f);        // the won star is lit
        Click(window, "VideoAllStarBtn");

        Assert.True(window.visible);                 // the missing stars light first
        // The gold and the pop-up come only after the star animation, so the test steps until the
        // pop-up is recorded, with 120 as the limit that stops an endless wait.
        world.StepUntil(() => reward.openings.Count > 0, "the reward pop-up", 120);
        Assert.Equal((3, true), (player.GetLevelInfo(1)!.star, player.GetLevelInfo(1)!.isPerfect));
        Assert.Equal(before + 70, player.Gold);
        Assert.Equal([(2001, 70)], Assert.Single(reward.Rewards).Items.Select(static i => (i.Id, i.Num)));
        Assert.False(window.visible);
    });

    [Fact]
    public void ClosingDuringTheAllStarsAnimationKeepsTheWatchedStarsAndGrantsThePlainGoldOnce() => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;
        var player = PlayerCtr.Instance.CurPlayer!;
        player.UpdatePlayerLevelData(1, 1, false);
        Finished(level: 1, win: true, stars: 1, beans: 40, coins: 3);
        var before = player.Gold;
        var window = Open();
        Click(window, "VideoAllStarBtn");
        // 0.4 s leaves the star animation unfinished, so the close below interrupts it.
        ResultWorld.StepSeconds(world, 0.4f);
        Click(window, "Btn_Close");
        // The extra 3 s give an animation that outlived the window time to finish. If it still
        // paid out, the balance would rise by 140 and a second pop-up would be recorded.
        ResultWorld.StepSeconds(world, 3);

        Assert.Equal(before + 70, player.Gold);
        Assert.Single(reward.openings);
        Assert.Equal(3, player.GetLevelInfo(1)!.star);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithNoVideoReadyTheTipShowsNothingIsGrantedAndThePointerStaysWhereTapped() => Run((world, reward) =>
    {
        Finished(level: 5, win: true, stars: 3, beans: 40, coins: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var before = player.Gold;
        var window = Open();
        // The frames move the pointer off its starting place, so that staying put afterwards means
        // it stopped where it was tapped.
        world.StepFrames(20);
        Click(window, "VideoGoldBtn");
        var x = Pointer(window).LocalPosition.X;
        // A running pointer would have moved well away in 30 frames; the equal x below therefore
        // shows the pause took hold.
        world.StepFrames(30);

        Assert.True(window.visible);
        Assert.Equal(before, player.Gold);
        Assert.Empty(reward.openings);
        Assert.True(window.PointerSequence!.IsPaused);
        Assert.Equal(x, Pointer(window).LocalPosition.X);
        Assert.Empty(Errors(world));
    });
}
