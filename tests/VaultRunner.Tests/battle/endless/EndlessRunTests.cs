/*
 * Plays the endless mode in a stepped world and checks which level pieces stay alive, which piece
 * is drawn next and how a run is left. The world tests go through Run and Enter, which returns
 * once the hero's movement is unlocked; ClimbOne then swipes the way up that Climbs read for the
 * current piece and waits for the next stage. The draw tests call Util directly under
 * HeadlessRunner; its list of picked pieces is static, so they clear it with RefreshPickEndLvls
 * first. Timed effects need frames to be stepped before they can be asserted.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Battle.EndlessWorld;

namespace VaultRunner.Tests.Battle;

public class EndlessRunTests
{
    [Fact]
    public void TenStagesClimbedWithEachPiecesWayUp() => Run(world =>
    {
        var climbs = Climbs();
        var (manager, hero) = Enter(world);
        Assert.Equal([0, 1], manager.endlessLvls.Keys.Order());
        Assert.Equal(12, manager.water!.waterSpd);
        var seen = new List<string> { manager.CurLvlName! };
        TrackEye? eye = null;
        for (var stage = 1; stage <= 10; stage++)
        {
            // Collected before the climb, because the dictionary drops these pieces during it.
            // With stage 3 the keys are 3, 4 and 5; those up to 4 must go, and the climb leaves 5,
            // 6 and 7.
            var below = manager.endlessLvls.Where(p => p.Key <= 2 * stage - 2).Select(static p => p.Value).ToList();
            if (stage == 3)
            {
                // an eye in a piece the next step destroys: the hero must not keep it
                var piece = manager.endlessLvls[2 * stage - 2];
                var o = new SceneObject("Eye");
                o.Transform.SetParent(piece.Transform.Find("Grid22/MonsterMap"), false);
                eye = o.AddComponent<TrackEye>();
                hero.trackEyes.Add(eye);
            }
            ClimbOne(world, manager, hero, climbs);
            var l = manager.CurPlayLvl;
            Assert.Equal(stage + 1, l);
            seen.Add(manager.CurLvlName!);
            Assert.Equal([2 * l - 3, 2 * l - 2, 2 * l - 1], manager.endlessLvls.Keys.Order());
            // These references came out of the live dictionary, so they equal null here because
            // the engine's comparison counts a destroyed object as null.
            Assert.All(below, static p => Assert.True(p == null));
            // The water's speed steps up later than the difficulty: stage 6 already has a piece of
            // difficulty 3 but still has speed 14, and 16 begins at stage 7.
            Assert.Equal(l <= 6 ? 14 : 16, manager.water!.waterSpd);
            Assert.All(manager.tilemaps, t => Assert.True(t != null));
            // Tells no check point at all from a destroyed one: a destroyed object is not a null
            // reference, yet compares equal to null, so it fails both halves.
            Assert.True(BattleDataManager.Instance.CheckPoint is null || BattleDataManager.Instance.CheckPoint != null);
            // This line demands an entry for each live piece, and the next one forbids entries of
            // pieces that are gone; together they make the two key sets equal.
            Assert.Equal(manager.endlessLvls.Keys.Order(), manager.BreathColorObjs.Keys.Order().Where(k => manager.endlessLvls.ContainsKey(k)));
            Assert.DoesNotContain(manager.BreathColorObjs.Keys, k => !manager.endlessLvls.ContainsKey(k));
            if (stage == 3)
            {
                Assert.DoesNotContain(eye!, hero.trackEyes);
            }
        }
        Assert.Equal(11, manager.CurPlayLvl);
        // stages 2 to 5 and 6 to 10 repeat no piece
        Assert.Equal(4, seen.Skip(1).Take(4).Distinct().Count());
        // Index 0 of seen is stage 1, so index 5 is stage 6. The piece of stage 11, at index 10,
        // is left out of the check.
        Assert.Equal(5, seen.Skip(5).Take(5).Distinct().Count());
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    }, packaged: null);

    [Fact]
    public void ARevivalInALaterStageLandsOnALiveFreePointOfTheCurrentPieces() => Run(world =>
    {
        var climbs = Climbs();
        var (manager, hero) = Enter(world);
        // Two climbs reach stage 3, where pieces 3, 4 and 5 are alive and 0, 1 and 2 are gone, so
        // a revival point kept from an earlier piece would lie outside the range checked below.
        ClimbOne(world, manager, hero, climbs);
        ClimbOne(world, manager, hero, climbs);
        Assert.Equal(3, manager.CurPlayLvl);
        hero.PlayerDieAnime("Water");
        Assert.True(hero.ForcePlayerStop);
        // Called directly, without waiting for the revive offer to open.
        hero.ResurrectPlayer();
        StepUntil(world, () => Resting(hero));
        var p = hero.Transform.Position;
        var live = manager.endlessLvls.Values.Select(static o => o.Transform.Position.Y).ToList();
        Assert.InRange(p.Y, live.Min(), live.Max() + 60);
        Assert.True(hero.FreeStep(p), "the revival point is inside a wall");
        Assert.False(hero.ForcePlayerStop);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void APortalFindsItsPartnerInItsOwnPiece() => Run(world =>
    {
        var (manager, _) = Enter(world);
        // Builds a portal inside the piece with the given key; the pair number is carried by the
        // name of a child object.
        Portal Add(int key, string pair)
        {
            var o = new SceneObject("Portal");
            o.Transform.SetParent(manager.endlessLvls[key].Transform.Find("Grid22/InterActMap"), false);
            new SceneObject(pair).Transform.SetParent(o.Transform, false);
            return o.AddComponent<Portal>();
        }
        var a = Add(1, "3");
        var b = Add(1, "3");
        var other = Add(0, "3");
        // Run after the portals are in place and before the pairs are looked up, for both pieces
        // that hold one.
        manager.SetObjs(0, false);
        manager.SetObjs(1, false);
        // Three portals share pair number 3. The lookup includes the asking portal itself, and the
        // one in piece 0 finds no partner in piece 1.
        Assert.Equal([a, b], manager.PortalPairOf(a, 3)!);
        Assert.Equal([other], manager.PortalPairOf(other, 3)!);
    });

    [Fact]
    public void QuittingFromTheConfirmWindowLeavesTheBattleForTheHomeWindow() => Run(world =>
    {
        var (manager, hero) = Enter(world);
        var pieces = manager.endlessLvls.Values.ToList();
        // Set by hand as a paused game has it; leaving must put it back to 1, which is asserted
        // below.
        Time.TimeScale = 0;
        WindowManager.Instance.OpenWindow(WindowName.ConfirmWindow, (Action)(() => { }));
        var confirm = WindowManager.Instance.GetWinsByName(WindowName.ConfirmWindow)!;
        confirm.transform!.Find("Bg/Button-Confirm")!.GetComponent<Button>()!.OnClick.Invoke();
        world.StepFrames(1);
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        Assert.True(((StickWindow)WindowManager.Instance.GetWinsByName(WindowName.StickWindow)!).toChallenge);
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.InBattleWindow));
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.ConfirmWindow));
        Assert.False(BattleDataManager.Instance.GameInProgress);
        Assert.Equal(1, Time.TimeScale);
        Assert.All(pieces, static p => Assert.True(p == null));
        Assert.True(hero == null);
    });

    [Fact]
    public void DecliningToQuitResumesAfterTheCountdown() => Run(world =>
    {
        Enter(world);
        var resumed = 0;
        Time.TimeScale = 0;
        // The window's argument is what runs when the player declines. Counting its calls shows
        // that it waits for the countdown instead of running in the click.
        WindowManager.Instance.OpenWindow(WindowName.ConfirmWindow, (Action)(() => resumed++));
        var confirm = WindowManager.Instance.GetWinsByName(WindowName.ConfirmWindow)!;
        confirm.transform!.Find("Bg/Button-Cancel")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.ConfirmWindow));
        StepUntil(world, () => resumed == 1, 600);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(BattleDataManager.Instance.GameInProgress);
    });

    [Theory]
    [InlineData(2, "LvlPrefab_2-3", "LvlPrefab_2-7")]
    [InlineData(5, "LvlPrefab_2-3", "LvlPrefab_2-7")]
    [InlineData(6, "LvlPrefab_3-2", "LvlPrefab_3-7")]
    [InlineData(10, "LvlPrefab_3-2", "LvlPrefab_3-7")]
    [InlineData(11, "LvlPrefab_2-7", "LvlPrefab_2-8")]   // past the last difficulty: a difficulty is drawn, then its piece
    public void TheStageChoosesTheDifficultyAndTheDrawsThePiece(int stage, string first, string second) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, SeedSource = Seeds.Counting() }, _ =>
        {
            Util.RefreshPickEndLvls();
            // The elements are evaluated from left to right, so the first is the first draw.
            // Stages 2 to 5 give difficulty 2 and stages 6 to 10 difficulty 3; the piece differs
            // because the first one is already picked.
            Assert.Equal([first, second], [Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage), Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage)]);
        });

    [Fact]
    public void ADrawOfAPieceAlreadyPickedInTheRunTakesTheLowestFreeOne() =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, SeedSource = Seeds.Constant(7) }, _ =>
        {
            Util.RefreshPickEndLvls();
            // every draw of a piece of difficulty 2 is the same number: from the second on it is taken
            var drawn = Enumerable.Range(2, 4).Select(stage => Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage)).ToArray();
            // The constant seed draws piece 4 each time: stage 2 gets it, stage 3 finds it taken
            // and gets 1, the lowest free one, and stages 4 and 5 get 2 and 3.
            Assert.Equal(["LvlPrefab_2-4", "LvlPrefab_2-1", "LvlPrefab_2-2", "LvlPrefab_2-3"], drawn);
        });

    [Theory]
    [InlineData(new[] { 3 }, 3, 1)]
    [InlineData(new[] { 1, 3 }, 3, 2)]
    [InlineData(new[] { 1, 2, 3 }, 3, 4)]
    public void APieceAlreadyPickedIsReplacedByTheLowestFreeOne(int[] picked, int drawn, int expected) => HeadlessRunner.Run(_ =>
    {
        Util.RefreshPickEndLvls();
        Util.pickEndlvls![2] = picked.ToList();
        Assert.Equal(expected, Util.ChangeRandom(2, 9, drawn));
        // The replacement was not in the list beforehand, so finding it there shows that
        // ChangeRandom records its choice, which the next draw then counts as taken.
        Assert.Contains(expected, Util.pickEndlvls[2]);
        Util.RefreshPickEndLvls();
        Assert.Empty(Util.pickEndlvls);
    });

    [Fact]
    public void AWaitingWindowCyclesItsDots() => Run(world =>
    {
        UIRoot.Init();
        var w = (WaitingWindow)WindowManager.Instance.OpenWindow(WindowName.WaitingWindow, "Loading")!;
        var shown = new List<string> { w.Shown };
        for (var i = 0; i < 3; i++)
        {
            // The slack of 0.001 keeps a rounded sum that falls just short of DotSeconds from
            // adding another step; the single step after the loop carries the time past the
            // change.
            for (var t = 0f; t < WaitingWindow.DotSeconds - 0.001f; t += 0.01f)
            {
                world.Step(0.01f);
            }
            world.Step(0.01f);
            shown.Add(w.Shown);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading."], shown);
    });
}
