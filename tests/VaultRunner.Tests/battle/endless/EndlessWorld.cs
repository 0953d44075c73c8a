using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>An endless run entered as the challenge tab enters it, and each piece climbed by the way up its source gives.</summary>
internal static class EndlessWorld
{
    /// <summary>Each endless piece's way up, as its source gives it.</summary>
    public static Dictionary<string, List<Vector3>> Climbs()
    {
        var climbs = new Dictionary<string, List<Vector3>>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Sources, "Levels"), "Endless_*.txt"))
        {
            var lines = File.ReadAllLines(file);
            var name = lines.Single(static l => l.StartsWith("name:", StringComparison.Ordinal))[5..].Trim();
            var solution = lines.Single(static l => l.StartsWith("solution:", StringComparison.Ordinal))[9..];
            climbs[name] = solution.Split(',', StringSplitOptions.TrimEntries).Select(static w => HeadlessLevel.Directions[w]).ToList();
        }
        return climbs;
    }

    public static bool Resting(HeroCtr hero) => AtRest(hero) && hero.FollowScout;

    /// <summary>Enters the endless challenge as its tab does, leaves the start window and waits for the hero to be free; <paramref name="withPieces"/> may change the pieces once they are read.</summary>
    public static (EndlessManager, HeroCtr) Enter(World world, Action? withPieces = null)
    {
        UIRoot.Init();
        // the pieces read beforehand: the small test tables have no text for the waiting window
        var loaded = false;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(true, -1, () => loaded = true, 5));
        StepUntil(world, () => loaded);
        withPieces?.Invoke();
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        LeaveLevelStart(world);
        var manager = EndlessManager.Instance;
        StepUntil(world, () => manager.heroCtr is { LockMove: false }, 3000);
        return (manager, manager.heroCtr!);
    }

    /// <summary>Every pickup listed under any key that the hero has taken by now.</summary>
    private static HashSet<Pickup> Taken(EndlessManager manager) =>
        manager.beans.Values.SelectMany(static l => l).Cast<Pickup>().Concat(manager.coins.Values.SelectMany(static l => l)).Concat(manager.stars.Values.SelectMany(static l => l))
            .Concat(manager.BreathColorObjs.Values.SelectMany(static l => l).OfType<Pickup>())
            .Where(static p => p.SelfCollider is { Enabled: false }).ToHashSet();

    /// <summary>
    /// The pickups the hero has taken in this stage have left the lists of the climb's two pieces
    /// (keys 0 and 1 in stage 1, else 2L − 3 and 2L − 2); one taken in the middle piece above in
    /// the stage before stays listed.
    /// </summary>
    public static void NoCollectedPickupListed(EndlessManager manager, HashSet<Pickup> takenBefore)
    {
        var l = manager.CurPlayLvl;
        var key = l == 1 ? 0 : 2 * l - 3;
        foreach (var k in new[] { key, key + 1 })
        {
            var listed = manager.beans.GetValueOrDefault(k, []).Cast<Pickup>().Concat(manager.coins.GetValueOrDefault(k, [])).Concat(manager.stars.GetValueOrDefault(k, []));
            var pulsing = manager.BreathColorObjs.GetValueOrDefault(k, []).OfType<Pickup>();
            Assert.False(listed.Concat(pulsing).Any(p => p.SelfCollider is { Enabled: false } && !takenBefore.Contains(p)), $"stage {l}: a taken pickup is still listed under key {k} ({manager.CurLvlName})");
        }
    }

    /// <summary>Plays the current piece's way up (a normal piece's first dash is the lift's) and waits for the next stage.</summary>
    public static void ClimbOne(World world, EndlessManager manager, HeroCtr hero, Dictionary<string, List<Vector3>> climbs)
    {
        var stage = manager.CurPlayLvl;
        var name = manager.CurLvlName!;
        var swipes = climbs[name].Skip(name.StartsWith("LvlPrefab_1-", StringComparison.Ordinal) ? 0 : 1);
        var takenBefore = Taken(manager);
        foreach (var d in swipes)
        {
            StepUntil(world, () => Resting(hero));
            NoCollectedPickupListed(manager, takenBefore);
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
