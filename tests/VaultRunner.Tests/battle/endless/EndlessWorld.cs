using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>An endless run entered as the challenge tab enters it, and each piece climbed by the way up its source gives.</summary>
internal static class EndlessWorld
{
    private static readonly Dictionary<string, Vector3> words = new()
    {
        ["up"] = Up,
        ["down"] = Down,
        ["left"] = Left,
        ["right"] = Right,
    };

    /// <summary>Each endless piece's way up, as its source gives it.</summary>
    public static Dictionary<string, List<Vector3>> Climbs()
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

    public static bool Resting(HeroCtr hero) => AtRest(hero) && hero.FollowScout;

    /// <summary>Enters the endless challenge as its tab does, leaves the start window and waits for the hero to be free.</summary>
    public static (EndlessManager, HeroCtr) Enter(World world)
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
    public static void ClimbOne(World world, EndlessManager manager, HeroCtr hero, Dictionary<string, List<Vector3>> climbs)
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
}
