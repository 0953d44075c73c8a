using System.Collections.Immutable;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The hero's moves on a level, cell by cell: a dash runs until the next cell is blocked, and
/// passing over the end point wins; an endless piece is won by a dash up that stops at or above its
/// climb row (leaving the piece through its top counts). Used to check that every level's solution
/// wins and to find one where a level has none. The level objects that change a way are played too: a barrier stops the
/// hero and breaks; a disposable closing cell closes behind the hero; a spring stops the hero and
/// turns the dash by its rotation; a portal sends the hero to its partner, going on the same way;
/// a push block ("Pi", "Shi", "Po") stops the hero and slides away to the next obstacle, a Pi and a
/// Shi merging into a Po, a Po that slid into a wall tile breaking it; a ladder blocks the cells it
/// stands on when the level starts (levels give their ladders a rest longer than the solution).
/// Puffer traps and power-ups do not change a way and are not played.
/// </summary>
public static class LevelSolver
{
    /// <summary>Longest dash the hero plans, in cells (180 unit steps).</summary>
    public const int MaxDashCells = 90;

    /// <summary>The most states a search visits before it gives up.</summary>
    public const int MaxStates = 200_000;

    /// <summary>What changes while a level is played: broken barriers, closed cells, broken wall tiles and the push blocks.</summary>
    public sealed record State(
        (int X, int Y) At,
        ImmutableSortedSet<(int, int)> Broken,
        ImmutableSortedSet<(int, int)> Closed,
        ImmutableSortedSet<(int, int)> BrokenWalls,
        ImmutableSortedDictionary<(int, int), string> Blocks)
    {
        public string Key => $"{At}|{string.Join(';', Broken)}|{string.Join(';', Closed)}|{string.Join(';', BrokenWalls)}|{string.Join(';', Blocks.Select(static b => b.Key + b.Value))}";
    }

    private sealed class Board
    {
        public readonly Dictionary<(int, int), string> fixedObjects = new();
        public readonly Dictionary<(int, int), double> springs = new();
        public readonly Dictionary<(int, int), (int X, int Y)?> portals = new();
        public readonly HashSet<(int, int)> ladders = new();
    }

    private static Board BoardOf(LevelSource level)
    {
        var board = new Board();
        var pairs = new Dictionary<int, List<(int, int)>>();
        foreach (var o in level.Objects)
        {
            var cell = (o.X, o.Y);
            switch (o.Name)
            {
                case "Barrier" or "RefreshBarrier":
                    board.fixedObjects[cell] = o.Name == "RefreshBarrier" && o.Extra is { Length: > 0 } e && e[0] != 0 ? "Recycle" : o.Name;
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
                    for (var i = 0; i < Math.Clamp((int)l[0], 1, 32); i++)
                    {
                        board.ladders.Add((o.X + dir.X * i, o.Y + dir.Y * i));
                    }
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
        return board;
    }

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

    /// <summary>A cell nothing may enter: a wall tile, a whole barrier, a closed cell, a spring, a ladder or a block.</summary>
    private static bool Solid(LevelSource level, Board b, State s, (int X, int Y) c) =>
        Wall(level, s, c)
        || (b.fixedObjects.TryGetValue(c, out var kind) && kind == "Barrier" && !s.Broken.Contains(c))
        || s.Closed.Contains(c) || b.springs.ContainsKey(c) || b.ladders.Contains(c) || s.Blocks.ContainsKey(c);

    /// <summary>One swipe from a state: the state after it and whether the end point was crossed.</summary>
    public static (State Next, bool Won) Swipe(LevelSource level, State s, (int X, int Y) dir) => Swipe(level, BoardOf(level), s, dir);

    private static (State, bool) Swipe(LevelSource level, Board b, State s, (int X, int Y) dir)
    {
        var at = s.At;
        var closed = s.Closed;
        for (var i = 0; i < MaxDashCells; i++)
        {
            var next = (X: at.X + dir.X, Y: at.Y + dir.Y);
            if (Solid(level, b, s, next))
            {
                s = s with { At = at, Closed = closed };
                return Climbed(level, at, dir) ? (s, true) : Hit(level, b, s, next, dir);
            }
            if (b.fixedObjects.TryGetValue(at, out var kind) && kind == "RefreshBarrier")
            {
                // the cell just left closes behind the hero
                closed = closed.Add(at);
                s = s with { Closed = closed };
            }
            at = next;
            if (level.At(at.X, at.Y) == 'E')
            {
                return (s with { At = at, Closed = closed }, true);
            }
            if (b.portals.TryGetValue(at, out var partner) && partner is { } p)
            {
                at = p;
            }
        }
        return (s with { At = at, Closed = closed }, Climbed(level, at, dir));
    }

    /// <summary>An endless piece's way up: a dash up that stops at or above its climb row.</summary>
    private static bool Climbed(LevelSource level, (int X, int Y) at, (int X, int Y) dir) =>
        level.Climb is { } climb && dir == (0, 1) && at.Y >= climb;

    /// <summary>The hero has stopped against a solid cell moving along dir: what that cell does.</summary>
    private static (State, bool) Hit(LevelSource level, Board b, State s, (int X, int Y) cell, (int X, int Y) dir)
    {
        if (b.fixedObjects.TryGetValue(cell, out var kind) && kind == "Barrier" && !s.Broken.Contains(cell))
        {
            return (s with { Broken = s.Broken.Add(cell) }, false);
        }
        if (b.springs.TryGetValue(cell, out var rot) && Turn(rot, dir) is { } turned)
        {
            return Swipe(level, b, s, turned);
        }
        if (s.Blocks.TryGetValue(cell, out var block))
        {
            return (Push(level, b, s, cell, block, dir), false);
        }
        return (s, false);
    }

    private static (int, int)? Turn(double z, (int X, int Y) d) => (z, d) switch
    {
        (0, (1, 0)) => (0, 1),
        (0, (0, -1)) => (-1, 0),
        (90, (1, 0)) => (0, -1),
        (90, (0, 1)) => (-1, 0),
        (180, (-1, 0)) => (0, -1),
        (180, (0, 1)) => (1, 0),
        (270, (-1, 0)) => (0, 1),
        (270, (0, -1)) => (1, 0),
        _ => null,
    };

    private static State Push(LevelSource level, Board b, State s, (int X, int Y) from, string kind, (int X, int Y) dir)
    {
        var blocks = s.Blocks.Remove(from);
        var rest = s with { Blocks = blocks };
        var at = from;
        while (!Solid(level, b, rest, (at.X + dir.X, at.Y + dir.Y)))
        {
            at = (at.X + dir.X, at.Y + dir.Y);
        }
        if (at == from)
        {
            return s;
        }
        var ahead = (X: at.X + dir.X, Y: at.Y + dir.Y);
        if (blocks.TryGetValue(ahead, out var other) && (kind, other) is ("Pi", "Shi") or ("Shi", "Pi"))
        {
            return rest with { Blocks = blocks.SetItem(ahead, "Po") };
        }
        if (kind == "Po" && Wall(level, rest, ahead))
        {
            return rest with { BrokenWalls = rest.BrokenWalls.Add(ahead) };
        }
        return rest with { Blocks = blocks.Add(at, kind) };
    }

    /// <summary>Plays the swipes from the start; the stops and whether the level was won.</summary>
    public static (List<(int X, int Y)> Stops, bool Won) Play(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var board = BoardOf(level);
        var s = StartState(level);
        var stops = new List<(int, int)>();
        foreach (var d in swipes)
        {
            var (next, won) = Swipe(level, board, s, d);
            stops.Add(next.At);
            if (won)
            {
                return (stops, true);
            }
            s = next;
        }
        return (stops, false);
    }

    /// <summary>A shortest winning sequence of swipes, or none.</summary>
    public static List<(int X, int Y)>? Solve(LevelSource level)
    {
        var board = BoardOf(level);
        var start = StartState(level);
        var back = new Dictionary<string, (State From, (int, int) Dir)>();
        var queue = new Queue<State>();
        queue.Enqueue(start);
        back[start.Key] = (start, (0, 0));
        while (queue.Count > 0 && back.Count < MaxStates)
        {
            var s = queue.Dequeue();
            foreach (var dir in LevelSource.Directions.Values)
            {
                var (next, won) = Swipe(level, board, s, dir);
                if (won)
                {
                    var path = new List<(int, int)> { dir };
                    for (var c = s; c.Key != start.Key; c = back[c.Key].From)
                    {
                        path.Add(back[c.Key].Dir);
                    }
                    path.Reverse();
                    return path;
                }
                if (back.TryAdd(next.Key, (s, dir)))
                {
                    queue.Enqueue(next);
                }
            }
        }
        return null;
    }
}
