using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

public class EndlessRunTests
{
    private static readonly Dictionary<string, Vector3> words = new()
    {
        ["up"] = Up,
        ["down"] = Down,
        ["left"] = Left,
        ["right"] = Right,
    };

    /// <summary>Each endless piece's way up, as its source gives it.</summary>
    private static Dictionary<string, List<Vector3>> Climbs()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "VaultRunner.sln")))
        {
            dir = dir.Parent;
        }
        var climbs = new Dictionary<string, List<Vector3>>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "assets", "Sources", "Levels"), "Endless_*.txt"))
        {
            var lines = File.ReadAllLines(file);
            var name = lines.Single(static l => l.StartsWith("name:", StringComparison.Ordinal))[5..].Trim();
            var solution = lines.Single(static l => l.StartsWith("solution:", StringComparison.Ordinal))[9..];
            climbs[name] = solution.Split(',', StringSplitOptions.TrimEntries).Select(w => words[w]).ToList();
        }
        return climbs;
    }

    private static bool Resting(HeroCtr hero) => AtRest(hero) && hero.FollowScout;

    /// <summary>Enters the endless challenge as its tab does, leaves the start window and waits for the hero to be free.</summary>
    private static (EndlessManager, HeroCtr) Enter(World world)
    {
        UIRoot.Init();
        // the pieces read beforehand: the small test tables have no text for the waiting window
        var loaded = false;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(true, -1, () => loaded = true, 5));
        StepUntil(world, () => loaded);
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        LeaveLevelStart(world);
        var manager = EndlessManager.Instance;
        StepUntil(world, () => manager.heroCtr is { LockMove: false }, 3000);
        return (manager, manager.heroCtr!);
    }

    /// <summary>Plays the current piece's way up (a normal piece's first dash is the lift's) and waits for the next stage.</summary>
    private static void ClimbOne(World world, EndlessManager manager, HeroCtr hero, Dictionary<string, List<Vector3>> climbs)
    {
        var stage = manager.CurPlayLvl;
        var name = manager.CurLvlName!;
        var swipes = climbs[name].Skip(name.StartsWith("LvlPrefab_1-", StringComparison.Ordinal) ? 0 : 1);
        foreach (var d in swipes)
        {
            StepUntil(world, () => Resting(hero));
            Swipe(d);
            world.StepFrames(2);
        }
        for (var i = 0; i < 1200 && manager.CurPlayLvl == stage; i++)
        {
            world.StepFrames(1);
        }
        Assert.True(manager.CurPlayLvl == stage + 1, $"stage {stage}: {name} not climbed; the hero stands at {hero.Transform.Position}, the trigger is at {manager.LoadNextLvlY.Y}");
        // the lift's own dash starts a few frames after the hero lands
        world.StepFrames(4);
        StepUntil(world, () => Resting(hero));
    }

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
            Assert.All(below, static p => Assert.True(p == null));
            Assert.Equal(l <= 6 ? 14 : 16, manager.water!.waterSpd);
            Assert.All(manager.tilemaps, t => Assert.True(t != null));
            Assert.True(BattleDataManager.Instance.CheckPoint is null || BattleDataManager.Instance.CheckPoint != null);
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
        Assert.Equal(5, seen.Skip(5).Take(5).Distinct().Count());
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    }, packaged: null);

    [Fact]
    public void ARevivalInALaterStageLandsOnALiveFreePointOfTheCurrentPieces() => Run(world =>
    {
        var climbs = Climbs();
        var (manager, hero) = Enter(world);
        ClimbOne(world, manager, hero, climbs);
        ClimbOne(world, manager, hero, climbs);
        Assert.Equal(3, manager.CurPlayLvl);
        hero.PlayerDieAnime("Water");
        Assert.True(hero.ForcePlayerStop);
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
        manager.SetObjs(0, false);
        manager.SetObjs(1, false);
        Assert.Equal([a, b], manager.PortalPairOf(a, 3)!);
        Assert.Equal([other], manager.PortalPairOf(other, 3)!);
    });

    [Fact]
    public void QuittingFromTheConfirmWindowLeavesTheBattleForTheHomeWindow() => Run(world =>
    {
        var (manager, hero) = Enter(world);
        var pieces = manager.endlessLvls.Values.ToList();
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
            Assert.Equal([first, second], [Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage), Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage)]);
        });

    [Fact]
    public void ADrawOfAPieceAlreadyPickedInTheRunTakesTheLowestFreeOne() =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, SeedSource = Seeds.Constant(7) }, _ =>
        {
            Util.RefreshPickEndLvls();
            // every draw of a piece of difficulty 2 is the same number: from the second on it is taken
            var drawn = Enumerable.Range(2, 4).Select(stage => Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, stage)).ToArray();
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
