/*
 * Drives the lucky box window through a headless game: opening, shuffle, free picks, video picks
 * and the way on to the result. A test first calls Finished for the level just played, then opens
 * the window with Open, or with OpenPickable when the boxes must be ready, because clicks during
 * the animation do nothing. Prizes swaps in a prize table with known weights. Grants are checked
 * by taking Holdings before and after: Gained gives the difference, and Sum what the window's own
 * prize list promises. Where the next window matters, Stand is called before closing, so that its
 * openings are recorded.
 */
using System.Text.Json.Nodes;
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.ResultWorld;

namespace VaultRunner.Tests.Windows;

public class LuckyBoxWindowTests
{
    /// <summary>Seconds from the opening until the boxes can be picked: shown 1 s, shuffled 1.2 s.</summary>
    private const float ShowAndShuffle = 2.25f;

    private static LuckyBoxWindow Open() => (LuckyBoxWindow)WindowManager.Instance.OpenWindow(WindowName.LuckyBoxWindow)!;

    /// <summary>
    /// Steps 2.25 s, just past the 1 s show and the 1.2 s shuffle. The check on IsAnimator makes a
    /// longer animation fail here, not later as picks that were silently ignored.
    /// </summary>
    private static LuckyBoxWindow OpenPickable(World world)
    {
        var box = Open();
        ResultWorld.StepSeconds(world, ShowAndShuffle);
        Assert.False(box.IsAnimator);
        return box;
    }

    /// <summary>
    /// Nine rows but seven kinds: 2107 fills the last three. Holdings therefore takes the distinct
    /// ids, and Sum has to add rows of the same id.
    /// </summary>
    private static readonly int[] kinds = [2001, 2002, 2103, 2104, 2105, 2106, 2107, 2107, 2107];

    /// <summary>Nine prizes of 2 each, with the weights given and weight 0 after them.</summary>
    private static Action<ConfigData> Prizes(params int[] weights) => t =>
        t.Table_LuckyBox = [.. kinds.Select((id, i) => new Table_LuckyBox { id = id, itemCount = [2, 2], weight = i < weights.Length ? weights[i] : 0 })];

    /// <summary>What the player holds of every prize kind.</summary>
    private static Dictionary<int, int> Holdings(PlayerModel p) => kinds.Distinct().ToDictionary(static id => id, id => id switch
    {
        2001 => p.Gold,
        2002 => p.Energy,
        _ => p.GetItemCount(id),
    });

    /// <summary>
    /// Keeps only the kinds whose amount changed, so an empty result means nothing was granted.
    /// Both dictionaries must have the same keys, which Holdings ensures.
    /// </summary>
    private static Dictionary<int, int> Gained(Dictionary<int, int> before, Dictionary<int, int> after) =>
        after.Where(kv => kv.Value != before[kv.Key]).ToDictionary(kv => kv.Key, kv => kv.Value - before[kv.Key]);

    /// <summary>
    /// Adds up the rows that share an id, since the player's holdings cannot tell them apart: three
    /// 2107 rows of 2 become one entry of 6.
    /// </summary>
    private static Dictionary<int, int> Sum(IEnumerable<LuckyBoxInfo> prizes) =>
        prizes.GroupBy(static p => p.itemId).ToDictionary(static g => g.Key, static g => g.Sum(static p => p.count));

    /// <summary>
    /// Makes all prizes drawable again by clearing their drawn flags. The boxes and what the player
    /// holds stay as they are.
    /// </summary>
    private static void ResetDraws(LuckyBoxWindow box)
    {
        foreach (var p in box.BoxList)
        {
            p.isopen = false;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Level1AlwaysGivesThreeFreePicksOtherLevelsOneToThree(int level) => Run((world, reward) =>
    {
        Finished(level, win: true, stars: 3);
        var seen = new HashSet<int>();
        // The window is closed and two frames run before the next round, so that each round reads
        // the pick count of a new opening. Thirty rounds leave ample room for 1, 2 and 3 to turn
        // up.
        for (var i = 0; i < 30; i++)
        {
            seen.Add(Open().CurTimes);
            WindowManager.Instance.CloseWindow(WindowName.LuckyBoxWindow, true);
            world.StepFrames(2);
        }
        Assert.Equal(level == 1 ? [3] : [1, 2, 3], seen.Order());
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void TheBoxesShowTheirPrizesThenShuffleClosedAndIgnorePicksMeanwhile() => Run((world, reward) =>
    {
        Finished(4, win: true, stars: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var before = Holdings(player);
        var box = Open();
        var shuffle = box.transform!.Find("MainRoot/ShuffleFx")!.SceneObject;
        Assert.Equal(9, box.BoxItemList.Count);
        // IsClick tells that a box lies open, not that the player clicked it: it is true for all
        // nine while the prizes are shown and false once they close.
        Assert.All(box.BoxItemList, static b => Assert.True(b.IsClick));
        Assert.True(box.IsAnimator);
        // While the prizes are shown, box 2 carries the amount of prize 2. This pairing does not
        // tell what a later click on that box gives, because the draw decides that.
        Assert.Equal(box.BoxList[2].count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            box.BoxItemList[2].SceneObject.Transform.Find("AwardIcon/Count")!.GetComponent<Text>()!.Value);

        // 1.1 s lies between the end of the show at 1 s and the end of the shuffle at 2.2 s: the
        // boxes are closed, yet a pick must not count.
        ResultWorld.StepSeconds(world, 1.1f);
        Assert.All(box.BoxItemList, static b => Assert.False(b.IsClick));
        Assert.True(shuffle.ActiveInHierarchy);
        var picks = box.CurTimes;
        box.BoxItemList[3].ClickBox();
        Assert.Equal(picks, box.CurTimes);

        // The remaining 1.15 s bring the total to the 2.25 s after which picks are accepted.
        ResultWorld.StepSeconds(world, ShowAndShuffle - 1.1f);
        Assert.False(box.IsAnimator);
        Assert.False(shuffle.ActiveInHierarchy);
        Assert.Empty(Gained(before, Holdings(player)));
        foreach (var name in new[] { "BtnOnce", "Btn_Close", "Btn-Close", "BtnThreeTimes", "BtnGet", "Btn_Video_WX" })
        {
            Assert.False(Shown(box, name), name);   // no way out before the free picks are used
        }
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void FreePicksGrantTheirPrizesThenAVideoOpensTheRestAndCollectGoesToTheResult() => Run((world, reward) =>
    {
        var result = Stand(WindowName.WinAndLoseWindow);
        // Level 1 gives exactly three free picks, so the three clicks below use them up whatever
        // the random numbers are.
        Finished(1, win: false);
        var player = PlayerCtr.Instance.CurPlayer!;
        var start = Holdings(player);
        var box = OpenPickable(world);
        foreach (var i in new[] { 8, 0, 4 })
        {
            box.BoxItemList[i].ClickBox();
        }
        // The prizes are found by their drawn flag, not by the indexes 8, 0 and 4, since a click
        // grants the next drawn prize and not the one at the box's own place.
        var drawn = box.BoxList.Where(static p => p.isopen).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Equal(Sum(drawn), Gained(start, Holdings(player)));
        Assert.Equal(0, box.CurTimes);
        Assert.All(box.BoxItemList.Where(static b => !b.IsClick), static b => Assert.True(b.IsVideo));
        world.StepFrames(2);
        Assert.True(Shown(box, "BtnOnce"));
        Assert.True(Shown(box, "Btn_Close"));
        Assert.False(Shown(box, "Btn-Close"));
        Assert.False(Shown(box, "BtnThreeTimes"));
        Assert.False(Shown(box, "BtnGet"));

        // an opened box only tells so; with no video ready a marked box grants nothing and keeps its mark
        var afterPicks = Holdings(player);
        box.BoxItemList[8].ClickBox();
        Assert.Equal(L.G(1051), Tips.Instance.newTips!.GetComponentInChildren<Text>()!.Value);
        box.BoxItemList[1].ClickBox();
        Assert.Equal(afterPicks, Holdings(player));
        Assert.True(box.BoxItemList[1].IsVideo);

        AccountManager.Instance.IsVip = true;       // granted without a video
        box.BoxItemList[1].ClickBox();
        // One click on a marked box opens all six that were left, not just the one clicked.
        Assert.All(box.BoxItemList, static b => Assert.True(b.IsClick));
        // With all nine drawn at 2 each, the gain is 6 of 2107 and 2 of each other kind.
        Assert.Equal(Sum(box.BoxList), Gained(start, Holdings(player)));
        foreach (var name in new[] { "BtnOnce", "Btn_Close", "Btn-Close", "BtnThreeTimes", "Btn_Video_WX" })
        {
            Assert.False(Shown(box, name), name);
        }
        Assert.True(Shown(box, "BtnGet"));

        // The prizes were granted as the boxes opened, so this button only closes the window and
        // leads on to the result.
        Click(box, "BtnGet");
        world.StepFrames(2);
        Assert.False(box.visible);
        Assert.Single(result.openings);
        Assert.Equal(Sum(box.BoxList), Gained(start, Holdings(player)));   // nothing twice
        Assert.Empty(Errors(world));
    }, Prizes(30, 15, 5, 20, 10, 10, 10, 8, 8));

    [Fact]
    public void APrizeTwiceAsHeavyIsDrawnAboutTwiceAsOftenAndADrawnPrizeNeverAgain() => Run((world, reward) =>
    {
        Finished(4, win: true, stars: 3);
        var box = OpenPickable(world);
        var heavy = 0;
        const int draws = 3000;
        for (var i = 0; i < draws; i++)
        {
            // Without the reset a drawn prize would be out of the next draw. With it, each draw is
            // again between weights 20 and 10, which gives 2001 a chance of 20 / 30.
            ResetDraws(box);
            heavy += box.GetLuckyBoxAward()!.itemId == 2001 ? 1 : 0;
        }
        // The exact count holds only while the world's random numbers repeat from run to run. A
        // change that takes one more or one fewer random number before or during these draws can
        // shift it without the weighting being wrong.
        Assert.Equal(1997, heavy);           // two thirds of 3000 is 2000

        // the other seven weigh nothing: after the two the draw falls back on them, each once
        ResetDraws(box);
        var order = Enumerable.Range(0, 9).Select(_ => box.GetLuckyBoxAward()!.index).ToList();
        Assert.Equal(9, order.Distinct().Count());
        // With all nine prizes drawn there is nothing left to fall back on, and the draw gives
        // null.
        Assert.Null(box.GetLuckyBoxAward());
    }, Prizes(20, 10));

    [Fact]
    public void PrizesThatAllWeighNothingAreEachGrantedOnce() => Run((world, reward) =>
    {
        AccountManager.Instance.IsVip = true;
        Finished(1, win: true, stars: 3);
        var player = PlayerCtr.Instance.CurPlayer!;
        var start = Holdings(player);
        var box = OpenPickable(world);
        for (var i = 0; i < 3; i++)
        {
            box.BoxItemList[i].ClickBox();
        }
        // Three clicks must mark three different prizes as drawn and open three boxes. A draw that
        // stuck on one prize when the weights sum to 0 would fail the first count.
        Assert.Equal(3, box.BoxList.Count(static p => p.isopen));
        Assert.Equal(3, box.BoxItemList.Count(static b => b.IsClick));
        world.StepFrames(2);
        // The other way to the remaining six boxes: the button instead of a click on a marked box.
        // IsVip, set above, lets it through without a video.
        Click(box, "BtnOnce");
        Assert.All(box.BoxItemList, static b => Assert.True(b.IsClick));
        Assert.Equal(Sum(box.BoxList), Gained(start, Holdings(player)));
        Assert.Empty(Errors(world));
    }, Prizes());

    /// <summary>
    /// The first value only labels the case, and is the message when the close button is missing.
    /// The two play types lead to different result windows after the refusal.
    /// </summary>
    public static TheoryData<string, BattleDataManager.PlayType, string> Refusals => new()
    {
        { "eight prizes", BattleDataManager.PlayType.Normal, "the prize table has 8 rows, 9 are needed" },
        { "eight community prizes", BattleDataManager.PlayType.EditPlay, "the prize table has 8 rows, 9 are needed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ATableTheBoxCannotFillIsRefusedAndThePlayerGoesOnToTheResult(string name, BattleDataManager.PlayType type, string line) => Run((world, reward) =>
    {
        // Both possible next windows are recorded, because the play type decides which of them
        // must have opened once.
        var result = Stand(WindowName.WinAndLoseWindow);
        var community = Stand(WindowName.EditorLevelFailWindow);
        Finished(4, win: false, type: type);
        var box = Open();
        // Runs past the time of show and shuffle, so that boxes filled in late would also be
        // noticed.
        ResultWorld.StepSeconds(world, ShowAndShuffle);
        Assert.Contains(Errors(world), e => e.Contains(line, StringComparison.Ordinal));
        Assert.Empty(box.BoxItemList);
        Assert.True(Shown(box, "Btn_Close"), name);
        Click(box, "Btn_Close");
        world.StepFrames(2);
        Assert.False(box.visible);
        Assert.Single(type == BattleDataManager.PlayType.EditPlay ? community.openings : result.openings);
    }, t =>
    {
        // Both prize tables are cut to their first eight rows, so the refusal is due whichever of
        // them the play type reads.
        t.Table_LuckyBox = [.. t.Table_LuckyBox.Take(8)];
        t.Table_LuckyBox_zc = [.. t.Table_LuckyBox_zc.Take(8)];
    });

    [Fact]
    public void APrizeRowWithoutAMaximumIsRefused() => Run((world, reward) =>
    {
        Finished(4, win: false);
        var box = Open();
        // One bad row out of nine is enough: 2002 has the single amount 3 where a minimum and
        // maximum are needed, and no box is filled at all.
        Assert.Contains(Errors(world), e => e.Contains("the prize 2002 has no minimum and maximum amount", StringComparison.Ordinal));
        Assert.Empty(box.BoxItemList);
    }, t => t.Table_LuckyBox = [.. kinds.Select(id => new Table_LuckyBox { id = id, itemCount = id == 2002 ? [3] : [1, 2], weight = 5 })]);

    [Fact]
    public void ALayoutWithFewerThanNineBoxesIsRefused()
    {
        // The layout is changed in a copy, which leaves the game's own files alone for the other
        // tests. The folder is declared outside Run, so it lasts as long as the world that reads
        // from it.
        using var copy = new TempFolder();
        var game = Framework.WindowResources.FindGameResources();
        foreach (var folder in new[] { "UI", "UISprite", "Audios" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(game, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy.Path, Path.GetRelativePath(game, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        var layout = Path.Combine(copy.Path, "UI/Prefabs/ResultWindow/LuckyBoxWindow.prefab.json");
        // The parser rejects comments by default, so lines that start with // are dropped first. A
        // comment behind a value on the same line would still make it fail.
        var text = string.Join('\n', File.ReadAllLines(layout).Where(static l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
        var root = JsonNode.Parse(text)!;
        var boxes = root["children"]![0]!["children"]!.AsArray().First(static n => (string?)n!["name"] == "Root")!["children"]!.AsArray();
        // Takes out the ninth child of Root, which leaves the eight boxes the error line names.
        boxes.RemoveAt(8);
        File.WriteAllText(layout, root.ToJsonString());

        Run((world, reward) =>
        {
            Finished(4, win: false);
            var box = Open();
            ResultWorld.StepSeconds(world, ShowAndShuffle);
            Assert.Contains(Errors(world), static e => e.Contains("the layout has 8 boxes, 9 are needed", StringComparison.Ordinal));
            Assert.Empty(box.BoxItemList);
            Assert.True(Shown(box, "Btn_Close"));
        }, resources: copy.Path);
    }

    /// <summary>
    /// In these rows winning or losing changes the window only for EditPlay. CityMode hands the
    /// outcome on as data instead.
    /// </summary>
    public static TheoryData<BattleDataManager.PlayType, bool, WindowName> NextWindows => new()
    {
        { BattleDataManager.PlayType.Normal, false, WindowName.WinAndLoseWindow },
        { BattleDataManager.PlayType.LockCamera, true, WindowName.WinAndLoseWindow },
        { BattleDataManager.PlayType.EditPlay, true, WindowName.EditorLevelSuccessWindow },
        { BattleDataManager.PlayType.EditPlay, false, WindowName.EditorLevelFailWindow },
        { BattleDataManager.PlayType.CityMode, true, WindowName.CityModeResultWindow },
    };

    [Theory]
    [MemberData(nameof(NextWindows))]
    public void ClosingGoesOnToTheResultOfThePlayTypeWithItsData(BattleDataManager.PlayType type, bool win, WindowName next) => Run((world, reward) =>
    {
        var opened = Stand(next);
        // Two easily recognised numbers, so that the data checked at the end can only have come
        // from these fields.
        TempStoreManager.Instance.EditorMapId = 4711;
        TempStoreManager.Instance.CityModeLevel = 12;
        Finished(4, win: win, stars: win ? 3 : 0, type: type);
        var box = OpenPickable(world);
        if (type == BattleDataManager.PlayType.EditPlay)
        {
            // the community map's own prizes: the packaged table for it holds flowers, the other none
            Assert.Contains(box.BoxList, static p => p.itemId == 2107 && p.count >= 1);
        }
        // Level 4 gives one to three picks at random, so the loop asks the window. It relies on
        // OpenPickable: during the animation a click uses up no pick, and the loop would not end.
        while (box.CurTimes > 0)
        {
            box.BoxItemList.First(static b => !b.IsClick).ClickBox();
        }
        world.StepFrames(2);
        Click(box, "Btn_Close");
        world.StepFrames(2);
        var data = Assert.Single(opened.openings);
        object?[] expected = next switch
        {
            WindowName.EditorLevelSuccessWindow or WindowName.EditorLevelFailWindow => [4711],
            WindowName.CityModeResultWindow => [12, win],
            _ => [],
        };
        Assert.Equal(expected, data);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void DuringTheVideoMarksDelayAClosedBoxAlreadyAsksForTheVideo() => Run((world, reward) =>
    {
        // The video marks now appear 2 s after the last free pick, which leaves time to click a
        // box that has no mark yet.
        CloudConfigManager.configData.luckBoxVideoDelayTime = 2;
        AccountManager.Instance.IsVip = true;
        Finished(1, win: true, stars: 3);
        var box = OpenPickable(world);
        for (var i = 0; i < 3; i++)
        {
            box.BoxItemList[i].ClickBox();
        }
        var mark = box.BoxItemList[5].SceneObject.Transform.Find("VideoOpen")!.SceneObject;
        Assert.False(mark.ActiveSelf);
        box.BoxItemList[5].ClickBox();
        Assert.All(box.BoxItemList, static b => Assert.True(b.IsClick));
        ResultWorld.StepSeconds(world, 2.5f);
        Assert.False(mark.ActiveSelf);              // an opened box does not take the mark afterwards
        Assert.Empty(Errors(world));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheUpperCloseButtonShowsInAboutHalfTheOpeningsWhenTheRemoteSwitchIsOn(bool on) => Run((world, reward) =>
    {
        CloudConfigManager.configData.uiRandomType = on;
        Finished(4, win: true, stars: 3);
        var upper = 0;
        const int openings = 40;
        for (var i = 0; i < openings; i++)
        {
            var box = OpenPickable(world);
            while (box.CurTimes > 0)
            {
                box.BoxItemList.First(static b => !b.IsClick).ClickBox();
            }
            world.StepFrames(2);
            // Exactly one of the two close buttons shows in each opening, never both and never
            // neither.
            Assert.NotEqual(Shown(box, "Btn-Close"), Shown(box, "Btn_Close"));
            upper += Shown(box, "Btn-Close") ? 1 : 0;
            WindowManager.Instance.CloseWindow(WindowName.LuckyBoxWindow, true);
            world.StepFrames(2);
        }
        // 25 of 40 is what the repeatable random numbers give for a chance of about one half. Like
        // the count of the weighted draws, it shifts when random numbers are taken differently.
        Assert.Equal(on ? 25 : 0, upper);
    });
}
