using System.Collections.Immutable;

namespace VaultRunner.ContentBuilder;

// The board a level is played on: its cells and objects as the dash rules read them, and where the hero starts.
public static partial class LevelSolver
{
    private sealed class Board
    {
        public readonly Dictionary<(int, int), string> fixedObjects = new();
        public readonly Dictionary<(int, int), double> springs = new();
        public readonly Dictionary<(int, int), (int X, int Y)?> portals = new();
        /// <summary>The cells of the resting ladders and the direction each extends in.</summary>
        public readonly Dictionary<(int, int), (int X, int Y)> ladders = new();
        /// <summary>The cells a moving ladder shuttles over: where it is when the hero comes is a matter of time.</summary>
        public readonly HashSet<(int, int)> tracks = new();
        public readonly HashSet<(int, int)> deadly = new();
        public readonly List<string> timed = new();
        /// <summary>An arrow trap or a moving ladder: the search keeps clear of their cells, a player may time a crossing.</summary>
        public bool clocked;
        /// <summary>On a board without the clock: the cells a moving ladder's bar may stand on.</summary>
        public readonly HashSet<(int, int)> barCells = new();
        /// <summary>The cells where a moving bar stands, for one case of timing.</summary>
        public readonly HashSet<(int, int)> bars = new();
        /// <summary>For the cases of timing: closing cells that reopen close behind the hero; those closed stand open again.</summary>
        public bool recycleCloses;
        public bool recycleOpen;
    }

    private static (int X, int Y) ArrowDirection(double rotation) => ((((int)Math.Round(rotation) % 360) + 360) % 360) switch
    {
        90 => (0, -1),
        180 => (1, 0),
        270 => (0, 1),
        _ => (-1, 0),
    };

    /// <summary>The board; <paramref name="clockless"/> takes the objects on a clock away: no arrow flies, no moving ladder is on its track.</summary>
    private static Board BoardOf(LevelSource level, bool clockless = false)
    {
        var board = new Board();
        var pairs = new Dictionary<int, List<(int, int)>>();
        var arrows = new List<((int X, int Y) At, (int X, int Y) Dir)>();
        foreach (var o in level.Objects)
        {
            var cell = (o.X, o.Y);
            switch (o.Name)
            {
                case "Barrier":
                    board.fixedObjects[cell] = o.Name;
                    break;
                case "RefreshBarrier":
                    var recycle = o.Extra is { Length: > 0 } e && e[0] != 0;
                    board.fixedObjects[cell] = recycle ? "Recycle" : o.Name;
                    if (recycle)
                    {
                        board.timed.Add($"a closing cell at ({o.X}, {o.Y}) reopens after a time");
                    }
                    break;
                case "Spring":
                    board.springs[cell] = ((o.Rotation % 360) + 360) % 360;
                    break;
                case "Portal" when o.Extra is { Length: 1 } p:
                    var n = (int)p[0];
                    if (!pairs.TryGetValue(n, out var list))
                    {
                        pairs[n] = list = new List<(int, int)>();
                    }
                    list.Add(cell);
                    break;
                case "Ladder" when o.Extra is { Length: 4 } l:
                    (int X, int Y) dir = (int)l[1] switch { 0 => (-1, 0), 1 => (1, 0), 2 => (0, 1), _ => (0, -1) };
                    var length = Math.Clamp((int)l[0], 1, Ladder.MaxNum);
                    if (l[3] >= StandingLadderWait)
                    {
                        for (var i = 0; i < length; i++)
                        {
                            board.ladders[(o.X + dir.X * i, o.Y + dir.Y * i)] = dir;
                        }
                        break;
                    }
                    board.clocked = true;
                    // the bar shuttles along its axis between the walls that end it
                    foreach (var way in new[] { dir, (X: -dir.X, Y: -dir.Y) })
                    {
                        for (var c = (X: o.X, Y: o.Y); c.X >= 0 && c.Y >= 0 && c.X < level.Width && c.Y < level.Height && level.At(c.X, c.Y) != '#'; c = (c.X + way.X, c.Y + way.Y))
                        {
                            (clockless ? board.barCells : board.tracks).Add(c);
                        }
                    }
                    break;
                case "NormalStingTrap" or "NormalStingTrap1" or "NormalStingTrap2" or "NormalStingTrap3":
                    board.deadly.Add(cell);
                    break;
                case "ArrowTrap":
                    board.clocked = true;
                    if (!clockless)
                    {
                        arrows.Add((cell, ArrowDirection(o.Rotation)));
                    }
                    break;
                case "Bat" or "Eye" or "Eye_1" or "Eye_2" or "Eye_3" or "PuffyTrap" or "Water":
                case var t when t.StartsWith("ToggleStingTrap", StringComparison.Ordinal):
                    board.timed.Add($"the {o.Name} at ({o.X}, {o.Y}) moves or strikes on a clock");
                    break;
            }
        }
        foreach (var list in pairs.Values)
        {
            foreach (var cell in list)
            {
                board.portals[cell] = list.Where(c => c != cell).Select(static c => ((int, int)?)c).FirstOrDefault();
            }
        }
        // an arrow's line: from the cell ahead of the trap to the first wall, barrier or spring
        foreach (var (at, d) in arrows)
        {
            for (var c = (X: at.X + d.X, Y: at.Y + d.Y); level.At(c.X, c.Y) != '#' && c.X >= 0 && c.Y >= 0 && c.X < level.Width && c.Y < level.Height; c = (c.X + d.X, c.Y + d.Y))
            {
                if (board.springs.ContainsKey(c) || board.ladders.ContainsKey(c) || (board.fixedObjects.TryGetValue(c, out var k) && k == "Barrier"))
                {
                    break;
                }
                board.deadly.Add(c);
            }
        }
        return board;
    }

    /// <summary>The cells a search keeps clear of: static spikes and the lines of arrow traps.</summary>
    public static IReadOnlySet<(int X, int Y)> Hazards(LevelSource level) => BoardOf(level).deadly;

    public static (int X, int Y) Start(LevelSource level)
    {
        if (level.Entry is { } entry)
        {
            return entry;
        }
        var spawn = level.Cells().First(static c => c.C == 'S');
        return (spawn.X, spawn.Y - 1);
    }

    public static State StartState(LevelSource level) => new(
        Start(level), [], [], [],
        level.Objects.Where(static o => o.Name is "Pi" or "Shi" or "Po").ToImmutableSortedDictionary(static o => (o.X, o.Y), static o => o.Name));

    private static bool Wall(LevelSource level, State s, (int X, int Y) c) => level.At(c.X, c.Y) == '#' && !s.BrokenWalls.Contains(c);

    /// <summary>A cell nothing may enter: a wall tile, a whole barrier, a closed cell, a spring, a ladder, a block or a moving bar where it stands.</summary>
    private static bool Solid(LevelSource level, Board b, State s, (int X, int Y) c) =>
        Wall(level, s, c)
        || (b.fixedObjects.TryGetValue(c, out var kind) && kind == "Barrier" && !s.Broken.Contains(c))
        || IsClosed(b, s, c) || b.springs.ContainsKey(c) || b.ladders.ContainsKey(c) || s.Blocks.ContainsKey(c) || b.bars.Contains(c);
}
