using System.Collections.Frozen;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A level played headless, as a player plays it: start-up to the home window, then level N entered
/// as the home window's level button enters it (the home window closed, the battle started with water
/// off in the normal play type, the level-start window left by its close button), the hero left
/// standing for the play's start wait once it is free to move, each swipe sent to the hero as the
/// battle HUD sends it once the hero has come to rest, one line per swipe with the cell the hero
/// stopped in, and at the end a line of the pickups taken and "level N: won" or "level N: not won".
/// A hero that died takes no further swipe. Used by the player's headless mode and by the content
/// builder, which plays a level's shorter ways in the game itself.
/// </summary>
public static class HeadlessLevel
{
    /// <summary>
    /// A level to play; <paramref name="LockCamera"/> enters it as the code pad enters its
    /// locked-camera levels; <paramref name="StartWaitFrames"/> frames pass between the hero becoming
    /// free to move and the first swipe; <paramref name="PauseBeforeLastFrames"/> frames more the hero
    /// stands at rest before its last swipe, as a player who hesitates before the end;
    /// <paramref name="PauseFrames"/> frames the hero stands at every rest before each swipe after the
    /// first, as a player who thinks before each move; <paramref name="PauseFramesBefore"/>, per swipe,
    /// frames more the hero stands at the rest before it, as a player who waits for a window.
    /// </summary>
    public sealed record Play(int Level, IReadOnlyList<(string Word, Vector3 Direction)> Swipes, GameVersion Edition, bool LockCamera = false, int StartWaitFrames = 0, int PauseBeforeLastFrames = 0, int PauseFrames = 0, IReadOnlyList<int>? PauseFramesBefore = null);

    /// <summary>How a play ended: 0 when it ran (won or not), 1 when start-up or the level never let the hero move; <paramref name="SwipeFrames"/> the frame each played swipe was sent on.</summary>
    public sealed record Outcome(int Status, bool Won, int Stars, int SwipesPlayed, IReadOnlyList<string> HazardTouches, IReadOnlyList<int>? SwipeFrames = null);

    /// <summary>Frames any one wait may take before the play gives up on it (20 s of game time).</summary>
    public const int MaxFramesPerWait = 1200;

    /// <summary>
    /// The words of a swipe, each with the direction it sends the hero: the headless mode's
    /// --swipes and a level source's ways (the content builder) are written in them.
    /// </summary>
    public static FrozenDictionary<string, Vector3> Directions { get; } = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["up"] = new Vector3(0, 1, 0),
        ["down"] = new Vector3(0, -1, 0),
        ["left"] = new Vector3(-1, 0, 0),
        ["right"] = new Vector3(1, 0, 0),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The word of one of the four <see cref="Directions"/>.</summary>
    public static string Word(Vector3 direction)
    {
        foreach (var (word, d) in Directions)
        {
            if (d == direction)
            {
                return word;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(direction), direction, "not a swipe's direction");
    }

    /// <summary>The frames a start wait of <paramref name="seconds"/> takes, to the nearest frame of <paramref name="frameDelta"/> s.</summary>
    public static int StartWaitFrames(float seconds, float frameDelta) => (int)MathF.Round(seconds / frameDelta);

    /// <summary>The frames a wait of <paramref name="tenths"/> tenths of a second takes (a pause, a swipe's own wait; see <see cref="TryParseTenths"/>).</summary>
    public static int TenthsFrames(int tenths, float frameDelta) => StartWaitFrames(tenths / 10f, frameDelta);

    /// <summary>Seconds written whole or with one tenths digit ("2", "0.3", "1.5"), up to <paramref name="max"/>, in tenths of a second.</summary>
    public static bool TryParseTenths(string text, decimal max, out int tenths)
    {
        tenths = 0;
        if (!decimal.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || seconds > max || seconds * 10 != decimal.Truncate(seconds * 10) || text.EndsWith('.'))
        {
            return false;
        }
        tenths = (int)(seconds * 10);
        return true;
    }

    /// <summary>
    /// A swipe that may carry its own wait, "word@S": the word and the wait in tenths of a second
    /// (0 without one); false when the wait is not whole or tenth seconds up to <paramref name="max"/>.
    /// </summary>
    public static bool TrySplitWait(string item, decimal max, out string word, out int tenths)
    {
        var at = item.IndexOf('@', StringComparison.Ordinal);
        word = at >= 0 ? item[..at].TrimEnd() : item;
        tenths = 0;
        return at < 0 || TryParseTenths(item[(at + 1)..], max, out tenths);
    }

    public static bool TryParseSwipes(string text, out List<(string, Vector3)> swipes, out string problem)
    {
        swipes = new List<(string, Vector3)>();
        problem = "";
        foreach (var word in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Directions.TryGetValue(word, out var d))
            {
                problem = $"--swipes takes up, down, left and right, not \"{word}\"";
                return false;
            }
            swipes.Add((word, d));
        }
        return true;
    }

    /// <summary>
    /// Plays the level; <paramref name="atEnd"/> runs after the last swipe and the extra frames,
    /// before the result lines (a screenshot), and a false from it makes the status 1.
    /// </summary>
    public static Outcome Run(World world, Play play, int extraFrames, Func<bool>? atEnd, TextWriter output)
    {
        if (!BootToHome(world, play.Edition, output))
        {
            output.WriteLine($"level {play.Level}: not won (start-up did not reach the home window)");
            return new Outcome(1, false, 0, 0, []);
        }
        Util.EnterGame(new BattleInitData(play.Level, false, null), play.LockCamera ? BattleDataManager.PlayType.LockCamera : BattleDataManager.PlayType.Normal);
        HeadlessLevel.LeaveLevelStart(world);
        var manager = BattleObjManager.Instance;
        if (!StepUntil(world, () => manager.heroCtr is { LockMove: false }))
        {
            // a number the level files do not hold builds no level at all: say that, not a lost play
            output.WriteLine(MapReader.Find(MapReader.gameLvlsMapData, BattleResManager.LevelRecordPrefix + play.Level) is null
                ? $"level {play.Level}: no level {play.Level} in the packaged level files"
                : $"level {play.Level}: not won (the hero never became free to move)");
            return new Outcome(1, false, 0, 0, []);
        }
        var hero = manager.heroCtr!;
        output.WriteLine($"level {play.Level}: start at {CellOf(manager, hero)}");
        var data = BattleDataManager.Instance;
        var stillFor = 0;
        bool AtRest(HeroCtr h) => (stillFor = Still(h) ? stillFor + 1 : 0) >= StillFrames;
        bool Over() => !data.GameInProgress || hero.ForcePlayerStop;
        world.StepFrames(play.StartWaitFrames);
        var played = 0;
        var sent = new List<int>();
        for (var i = 0; i < play.Swipes.Count && !Over(); i++)
        {
            var (word, direction) = play.Swipes[i];
            StepUntil(world, () => Over() || AtRest(hero));
            if (i > 0)
            {
                world.StepFrames(play.PauseFrames);
            }
            if (i == play.Swipes.Count - 1)
            {
                world.StepFrames(play.PauseBeforeLastFrames);
            }
            if (play.PauseFramesBefore is { } before && i < before.Count)
            {
                world.StepFrames(before[i]);
            }
            if (Over())
            {
                break;
            }
            sent.Add(world.Time.FrameCount);
            EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], direction, true);
            StepUntil(world, () => Over() || AtRest(hero));
            played++;
            output.WriteLine($"swipe {i + 1} {word}: {CellOf(manager, hero)}");
        }
        world.StepFrames(extraFrames);
        var status = atEnd is null || atEnd() ? 0 : 1;
        if (status != 0)
        {
            return new Outcome(status, false, data.StarNum, played, [.. hero.hazardTouches], sent);
        }
        foreach (var hazard in hero.hazardTouches)
        {
            output.WriteLine($"level {play.Level}: the hero was touched by {hazard}");
        }
        var won = !data.GameInProgress && data.CurWin && data.CurLvl == play.Level;
        output.WriteLine($"level {play.Level}: stars {data.StarNum}, beans {data.BeanNum} of {data.AllBeanNum}, coins {data.CoinNum} of {data.AllCoinNum}");
        output.WriteLine($"level {play.Level}: {(won ? "won" : "not won")}");
        return new Outcome(0, won, data.StarNum, played, [.. hero.hazardTouches], sent);
    }

    /// <summary>Frames (a third of a second) the hero keeps still before the next swipe, as a player would: what it ran into (a barrier, a spring, a push block) reacts once the hero stands on its stop, a shoved block needs a moment to slide, and a teleport leaves the hero on its stop a frame before it goes on.</summary>
    private const int StillFrames = 20;

    private static bool Still(HeroCtr hero) => hero.CanScoutMove && hero.movementPool.Count == 0 && hero.movementPoolNotHandy.Count == 0
        && hero.scoutPoint is { } stop && Vector3.DistanceSquared(stop.Position, hero.Transform.Position) < 0.001f;

    private static string CellOf(BattleObjManager manager, HeroCtr hero)
    {
        var grid = manager.grid22?.GetComponent<Grid>();
        var cell = grid?.WorldToCell(hero.Transform.Position) ?? default;
        return $"cell ({cell.X}, {cell.Y})";
    }

    /// <summary>
    /// Waits for the level-start window and taps the close button it shows, as a player who does
    /// not want the offer would; that starts the battle proper. Nothing when it never shows.
    /// </summary>
    public static void LeaveLevelStart(World world)
    {
        BaseWindow? StartWindow() => WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true } w ? w : null;
        if (!StepUntil(world, () => StartWindow() is not null))
        {
            return;
        }
        var root = StartWindow()!.transform!;
        var close = root.SceneObject.GetComponentsInChildren<Button>(false).FirstOrDefault(static b => b.SceneObject.Name is "Btn_Close" or "Btn-Close");
        close?.OnClick.Invoke();
    }

    /// <summary>
    /// Starts the game in <paramref name="edition"/>, every warning and error line of it written to
    /// <paramref name="output"/> with its frame, and steps it to the home window, which it closes;
    /// false when the home window never opened.
    /// </summary>
    public static bool BootToHome(World world, GameVersion edition, TextWriter output)
    {
        world.Log.LineWritten += line =>
        {
            if (line.Level >= VaultRunner.Engine.LogLevel.Warning)
            {
                output.WriteLine($"frame {line.Frame}: {line}");
            }
        };
        CloudConfigManager.ConfigHost = "";
        var boot = GameBoot.Start();
        if (boot.GetComponent<GameLaunch>() is { } launch)
        {
            launch.curVersion = edition;
        }
        if (!StepUntil(world, static () => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow)))
        {
            return false;
        }
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        return true;
    }

    private static bool StepUntil(World world, Func<bool> done)
    {
        for (var i = 0; i < MaxFramesPerWait; i++)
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
