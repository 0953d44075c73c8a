using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// The headless mode's endless run: start-up to the home window, then the endless challenge entered
/// as its tab enters it (water on), each swipe sent to the hero as the battle HUD sends it once the
/// hero has come to rest, one line per swipe with the stage, the piece and the hero's cell (world
/// position over the cell size), and at the end "endless: stage N reached".
/// </summary>
public static class HeadlessEndless
{
    public static int Run(World world, IReadOnlyList<(string Word, Vector3 Direction)> swipes, GameVersion edition, int extraFrames, string? screenshot, TextWriter output, TextWriter errors)
    {
        if (!HeadlessLevel.BootToHome(world, edition, output))
        {
            output.WriteLine("endless: stage 0 reached (start-up did not reach the home window)");
            return 1;
        }
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        HeadlessLevel.LeaveLevelStart(world);
        var manager = EndlessManager.Instance;
        if (!StepUntil(world, () => manager.heroCtr is { LockMove: false }))
        {
            output.WriteLine("endless: stage 0 reached (the hero never became free to move)");
            return 1;
        }
        var hero = manager.heroCtr!;
        output.WriteLine($"endless: stage 1, {manager.CurLvlName}, start at {CellOf(hero)}");
        for (var i = 0; i < swipes.Count && !hero.ForcePlayerStop; i++)
        {
            var (word, direction) = swipes[i];
            StepUntil(world, () => hero.ForcePlayerStop || AtRest(hero));
            EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], direction, true);
            var stage = manager.CurPlayLvl;
            StepUntil(world, () => hero.ForcePlayerStop || AtRest(hero));
            if (manager.CurPlayLvl != stage)
            {
                // a chain step: the lift's own dash starts a few frames after the hero lands
                world.StepFrames(4);
                StepUntil(world, () => hero.ForcePlayerStop || AtRest(hero));
            }
            output.WriteLine($"swipe {i + 1} {word}: stage {manager.CurPlayLvl}, {manager.CurLvlName}, {CellOf(hero)}");
        }
        world.StepFrames(extraFrames);
        if (screenshot is not null && !HeadlessScreenshot.Save(world, screenshot, output, errors))
        {
            return 1;
        }
        output.WriteLine($"endless: stage {manager.CurPlayLvl.ToString(CultureInfo.InvariantCulture)} reached{(hero.ForcePlayerStop ? " (the hero died)" : "")}");
        return 0;
    }

    /// <summary>At rest: no dash under way or queued, and not being placed by a lift.</summary>
    public static bool AtRest(HeroCtr hero) => hero.CanScoutMove && hero.FollowScout && hero.movementPool.Count == 0 && hero.movementPoolNotHandy.Count == 0;

    private static string CellOf(HeroCtr hero)
    {
        var p = hero.Transform.Position;
        return $"cell ({MathF.Round(p.X / 2).ToString(CultureInfo.InvariantCulture)}, {MathF.Round(p.Y / 2).ToString(CultureInfo.InvariantCulture)})";
    }

    private static bool StepUntil(World world, Func<bool> done)
    {
        for (var i = 0; i < HeadlessLevel.MaxFramesPerWait; i++)
        {
            if (done())
            {
                return true;
            }
            world.StepFrames(1);
        }
        return done();
    }
}
