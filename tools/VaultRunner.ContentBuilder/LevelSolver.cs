using System.Collections.Immutable;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The hero's moves on a level, cell by cell: a dash runs until the next cell is blocked (a swipe
/// toward a blocked neighbour does nothing, touching nothing), and
/// passing over the end point wins; an endless piece is won by a dash up that stops at or above its
/// climb row (leaving the piece through its top counts). Used to check that every level's solution
/// wins, to find a shortest one and to explore a candidate level for the generator.
/// <para>
/// Played: a barrier stops the hero and breaks; a disposable closing cell closes behind the hero; a
/// spring stops the hero and turns the dash by its rotation, and then refuses swipes until the hero
/// next stops against a wall (a spring met from a side it does not turn, or a turned dash that ends
/// against anything but a wall, leaves the hero stuck); a portal sends the hero to its partner, going
/// on the same way; a push block ("Pi", "Shi", "Po") stops the hero and slides away to the next
/// obstacle, a Pi and a Shi merging into a Po, a Po that slid into a wall tile breaking it; a ladder
/// that rests longer than a level is played blocks the cells it stands on, and the hero may board it
/// only dashing along its direction into its first cell (boarding it elsewhere is not played). The
/// game runs on a fixed physics step, so a dash through portals has one outcome, played here: the
/// body touching a portal puts it on the partner (disarmed until the hero has left it), dashing on
/// the same way, through a further portal too; a dash that was to end on the portal has come to rest
/// as the body touches it, so the hero rests on the partner.
/// </para>
/// <para>
/// The search avoids what kills without a clock: static spikes and the line an arrow trap shoots
/// along are cells no dash of a found solution enters (a hand-written solution may time its crossing;
/// <see cref="Play"/> does not judge hazards, the game's replay does). Objects whose danger or way
/// depends on time — bats, tracking eyes, puffer and toggle-spike traps, closing cells that reopen —
/// make a level one the search cannot decide, and so does a level whose states outgrow
/// <see cref="MaxStates"/>. A moving ladder's track is kept clear like a hazard, so a found way never
/// depends on where the bar is. Power-ups and pickups do not change a way.
/// </para>
/// <para>
/// Where a level holds objects on a clock, <see cref="TimedWays"/> lists the ways a player might time
/// past them, for the game itself to play (see <see cref="TimedLevelCheck"/>).
/// </para>
/// </summary>
public static class LevelSolver
{
    /// <summary>Longest dash the hero plans, in cells (180 unit steps); a longer one loops through portals and is dropped.</summary>
    public const int MaxDashCells = 90;

    /// <summary>The most states a search visits before it gives up.</summary>
    public const int MaxStates = 200_000;

    /// <summary>A ladder resting this long (seconds, the longest rest the game takes) stands still while a level is played; a ladder resting less moves.</summary>
    public const double StandingLadderWait = 60;

    /// <summary>Springs met in one dash before the dash counts as an endless bounce.</summary>
    private const int MaxTurns = 8;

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

    /// <summary>How a search ended.</summary>
    public enum Verdict
    {
        /// <summary>A shortest solution was found.</summary>
        Solved,

        /// <summary>No sequence of swipes wins the level.</summary>
        NoSolution,

        /// <summary>The search cannot tell (objects on a clock, or too many states): the level's author writes the solution.</summary>
        Undecided,
    }

    /// <summary>A search's outcome: the shortest solution found, the states visited and, when undecided, why.</summary>
    public sealed record Analysis(Verdict Verdict, List<(int X, int Y)>? Solution, int States, string Reason);

    /// <summary>One swipe's outcome: the state after it, whether it won, whether the hero was lost (a hazard, a bounce without end, stuck at a spring), and the cells the hero entered.</summary>
    public readonly record struct Step(State Next, bool Won, bool Lost, List<(int X, int Y)> Passed);

    /// <summary>A reachable state of an exploration: how it was reached and the cells its last dash entered.</summary>
    public sealed record Node(State State, int Parent, (int X, int Y) Dir, int Depth, List<(int X, int Y)> Passed, bool Won);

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

    /// <summary>One swipe from a state: the state after it and whether the end point was crossed.</summary>
    public static (State Next, bool Won) Swipe(LevelSource level, State s, (int X, int Y) dir)
    {
        var step = Swipe(level, BoardOf(level), s, dir, false);
        return (step.Next, step.Won);
    }

    private static Step Swipe(LevelSource level, Board b, State s, (int X, int Y) dir, bool avoidHazards)
    {
        var passed = new List<(int X, int Y)>();
        var (next, won, lost) = Dash(level, b, s, dir, avoidHazards, passed, 0);
        return new Step(next, won, lost, passed);
    }

    private static (State, bool Won, bool Lost) Dash(LevelSource level, Board b, State s, (int X, int Y) dir, bool avoidHazards, List<(int X, int Y)> passed, int turns)
    {
        var at = s.At;
        var closed = s.Closed;
        // the portal the hero stands on is disarmed until the hero leaves it
        var disarmed = b.portals.ContainsKey(at) ? at : ((int, int)?)null;
        for (var i = 0; i < MaxDashCells; i++)
        {
            var next = (X: at.X + dir.X, Y: at.Y + dir.Y);
            if (Solid(level, b, s, next))
            {
                s = s with { At = at, Closed = closed };
                if (Climbed(level, at, dir))
                {
                    return (s, true, false);
                }
                if (i == 0)
                {
                    // the game refuses a dash into the cell beside the hero: nothing is touched; after a
                    // spring's turn that leaves the hero with swipes refused
                    return (s, false, turns > 0);
                }
                var (after, won, lost) = Hit(level, b, s, next, dir, avoidHazards, passed, turns);
                // a turned dash leaves swipes refused until the hero stops against a wall
                var stuck = turns > 0 && !won && !lost && after.At == at && !WallStop(level, b, after, next);
                return (after, won, lost || stuck);
            }
            if (b.fixedObjects.TryGetValue(at, out var kind) && (kind == "RefreshBarrier" || (kind == "Recycle" && b.recycleCloses)))
            {
                // the cell just left closes behind the hero
                closed = closed.Add(at);
                s = s with { Closed = closed };
            }
            if (disarmed != at)
            {
                disarmed = null;
            }
            at = next;
            passed.Add(at);
            if (avoidHazards && (b.deadly.Contains(at) || b.tracks.Contains(at)))
            {
                // a hazard, or a moving ladder's track: whether the bar is there is a matter of time
                return (s with { At = at, Closed = closed }, false, true);
            }
            if (level.At(at.X, at.Y) == 'E')
            {
                return (s with { At = at, Closed = closed }, true, false);
            }
            if (b.portals.TryGetValue(at, out var partner) && partner is { } p && disarmed != at)
            {
                // the hero lands on the partner, which stays disarmed until the hero leaves it; when
                // the dash was to end on this portal the hero has already come to rest as its body
                // touches it, and rests on the partner; else it dashes on the same way
                var ending = Solid(level, b, s with { Closed = closed }, (at.X + dir.X, at.Y + dir.Y));
                at = p;
                disarmed = p;
                passed.Add(at);
                if (avoidHazards && b.deadly.Contains(at))
                {
                    return (s with { At = at, Closed = closed }, false, true);
                }
                if (level.At(at.X, at.Y) == 'E')
                {
                    return (s with { At = at, Closed = closed }, true, false);
                }
                if (ending)
                {
                    return (s with { At = at, Closed = closed }, false, turns > 0 && !WallStop(level, b, s, (at.X + dir.X, at.Y + dir.Y)));
                }
            }
        }
        // the dash runs on through portals: a loop without end
        var endless = s with { At = at, Closed = closed };
        return Climbed(level, at, dir) ? (endless, true, false) : (endless, false, true);
    }

    /// <summary>The hero stopped in front of a wall tile or a closed cell (both carry the wall tag).</summary>
    private static bool WallStop(LevelSource level, Board b, State s, (int X, int Y) cell) =>
        Wall(level, s, cell) || IsClosed(b, s, cell);

    /// <summary>A closed cell, unless the case of timing stands a closed cell that reopens open again.</summary>
    private static bool IsClosed(Board b, State s, (int X, int Y) cell) =>
        s.Closed.Contains(cell) && !(b.recycleOpen && b.fixedObjects.GetValueOrDefault(cell) == "Recycle");

    /// <summary>An endless piece's way up: a dash up that stops at or above its climb row.</summary>
    private static bool Climbed(LevelSource level, (int X, int Y) at, (int X, int Y) dir) =>
        level.Climb is { } climb && dir == (0, 1) && at.Y >= climb;

    /// <summary>The hero has stopped against a solid cell moving along dir: what that cell does.</summary>
    private static (State, bool Won, bool Lost) Hit(LevelSource level, Board b, State s, (int X, int Y) cell, (int X, int Y) dir, bool avoidHazards, List<(int X, int Y)> passed, int turns)
    {
        if (b.fixedObjects.TryGetValue(cell, out var kind) && kind == "Barrier" && !s.Broken.Contains(cell))
        {
            return (s with { Broken = s.Broken.Add(cell) }, false, false);
        }
        if (b.springs.TryGetValue(cell, out var rot))
        {
            if (Turn(rot, dir) is not { } turned || turns >= MaxTurns)
            {
                // met from a side it does not turn: swipes stay refused, the hero is stuck
                return (s, false, true);
            }
            return Dash(level, b, s, turned, avoidHazards, passed, turns + 1);
        }
        if (b.ladders.TryGetValue(cell, out var ladder) && ladder != dir)
        {
            // boarding a ladder from its side or its far end moves the hero's stop: not played
            return (s, false, true);
        }
        if (s.Blocks.TryGetValue(cell, out var block))
        {
            return (Push(level, b, s, cell, block, dir), false, false);
        }
        return (s, false, false);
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
        while (!Solid(level, b, rest, (at.X + dir.X, at.Y + dir.Y)) && rest.At != (at.X + dir.X, at.Y + dir.Y))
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

    /// <summary>Plays the swipes from the start; the stops and whether the level was won. Hazards are the game's to judge.</summary>
    public static (List<(int X, int Y)> Stops, bool Won) Play(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var board = BoardOf(level);
        var s = StartState(level);
        var stops = new List<(int, int)>();
        foreach (var d in swipes)
        {
            var step = Swipe(level, board, s, d, false);
            stops.Add(step.Next.At);
            if (step.Won)
            {
                return (stops, true);
            }
            s = step.Next;
        }
        return (stops, false);
    }

    /// <summary>The cells the hero enters playing the swipes (the start cell first), up to the win.</summary>
    public static List<(int X, int Y)> Trace(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var board = BoardOf(level);
        var s = StartState(level);
        var cells = new List<(int X, int Y)> { s.At };
        foreach (var d in swipes)
        {
            var step = Swipe(level, board, s, d, false);
            cells.AddRange(step.Passed);
            if (step.Won)
            {
                break;
            }
            s = step.Next;
        }
        return cells;
    }

    /// <summary>A shortest winning sequence of swipes that keeps clear of hazards, or none.</summary>
    public static List<(int X, int Y)>? Solve(LevelSource level) => Analyse(level).Solution;

    /// <summary>The breadth-first search over resting states: a shortest safe solution, or why there is none.</summary>
    public static Analysis Analyse(LevelSource level)
    {
        var board = BoardOf(level);
        var nodes = Explore(level, board, MaxStates, stopAtWin: true);
        var win = nodes.FindIndex(static n => n.Won);
        if (board.timed.Count > 0)
        {
            // a way found past objects on a clock is a hint, not a proof
            return new Analysis(Verdict.Undecided, win >= 0 ? PathTo(nodes, win) : null, nodes.Count, board.timed[0]);
        }
        if (win >= 0)
        {
            return new Analysis(Verdict.Solved, PathTo(nodes, win), nodes.Count, "");
        }
        if (nodes.Count >= MaxStates)
        {
            return new Analysis(Verdict.Undecided, null, nodes.Count, $"more than {MaxStates} states");
        }
        if (board.deadly.Count > 0 && Explore(level, board, MaxStates, stopAtWin: true, avoidHazards: false).Any(static n => n.Won))
        {
            return new Analysis(Verdict.Undecided, null, nodes.Count, "every way crosses a hazard: its timing is the author's");
        }
        return new Analysis(Verdict.NoSolution, null, nodes.Count, "no way to the end point");
    }

    /// <summary>An endless piece without a spawn door: the chain's lift puts the hero at its entry, dashing up.</summary>
    private static bool LiftsIn(LevelSource level) => level.IsEndless && !level.IsBeginPiece;

    /// <summary>Every state reachable without touching a hazard, breadth first, at most <paramref name="maxStates"/>; winning dashes are nodes too, not expanded.</summary>
    public static List<Node> Explore(LevelSource level, int maxStates) => Explore(level, BoardOf(level), maxStates, stopAtWin: false);

    /// <summary>Every cell some dash from a reachable state runs over (hazards crossed, as a player may time them).</summary>
    public static HashSet<(int X, int Y)> Reached(LevelSource level)
    {
        var reached = new HashSet<(int X, int Y)> { Start(level) };
        Explore(level, BoardOf(level), MaxStates, stopAtWin: false, avoidHazards: false, reached);
        return reached;
    }

    private static List<Node> Explore(LevelSource level, Board board, int maxStates, bool stopAtWin, bool avoidHazards = true, HashSet<(int X, int Y)>? reached = null)
    {
        var start = StartState(level);
        var nodes = new List<Node> { new(start, -1, (0, 0), 0, [start.At], false) };
        // a hero still on the lift can only go up: back at the entry later, with nothing changed,
        // it is free to go any way, so the start is not a state seen before
        var seen = LiftsIn(level) ? new HashSet<string>() : new HashSet<string> { start.Key };
        for (var i = 0; i < nodes.Count && nodes.Count < maxStates; i++)
        {
            if (nodes[i].Won)
            {
                continue;
            }
            foreach (var dir in i == 0 && LiftsIn(level) ? [(0, 1)] : LevelSource.Directions.Values)
            {
                var step = Swipe(level, board, nodes[i].State, dir, avoidHazards);
                if (step.Lost)
                {
                    continue;
                }
                reached?.UnionWith(step.Passed);
                if (step.Won)
                {
                    nodes.Add(new Node(step.Next, i, dir, nodes[i].Depth + 1, step.Passed, true));
                    if (stopAtWin)
                    {
                        return nodes;
                    }
                    continue;
                }
                if (seen.Add(step.Next.Key))
                {
                    nodes.Add(new Node(step.Next, i, dir, nodes[i].Depth + 1, step.Passed, false));
                }
            }
        }
        return nodes;
    }

    /// <summary>
    /// The cells a player can pass and still win: every cell entered by a dash, clear of hazards, from
    /// a reachable state to a state from which the end point can still be reached (or to the win). On
    /// a level whose every way crosses a hazard, the hazards are the author's to time and count as clear.
    /// </summary>
    public static HashSet<(int X, int Y)> WinnableCells(LevelSource level)
    {
        var cells = WinnableCells(level, avoidHazards: true);
        return cells.Count > 0 ? cells : WinnableCells(level, avoidHazards: false);
    }

    private static HashSet<(int X, int Y)> WinnableCells(LevelSource level, bool avoidHazards)
    {
        var board = BoardOf(level);
        var nodes = Explore(level, board, MaxStates, stopAtWin: false, avoidHazards);
        var lifted = LiftsIn(level);
        var index = new Dictionary<string, int>();
        for (var i = lifted ? 1 : 0; i < nodes.Count; i++)
        {
            if (!nodes[i].Won)
            {
                index.TryAdd(nodes[i].State.Key, i);
            }
        }
        var edges = new List<(int From, int To, List<(int X, int Y)> Passed)>();
        var canWin = new bool[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Won)
            {
                continue;
            }
            foreach (var dir in i == 0 && lifted ? [(0, 1)] : LevelSource.Directions.Values)
            {
                var step = Swipe(level, board, nodes[i].State, dir, avoidHazards);
                if (step.Lost)
                {
                    continue;
                }
                if (step.Won)
                {
                    canWin[i] = true;
                    edges.Add((i, -1, step.Passed));
                }
                else if (index.TryGetValue(step.Next.Key, out var to))
                {
                    edges.Add((i, to, step.Passed));
                }
            }
        }
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var (from, to, _) in edges)
            {
                if (to >= 0 && canWin[to] && !canWin[from])
                {
                    canWin[from] = changed = true;
                }
            }
        }
        var cells = new HashSet<(int X, int Y)>();
        foreach (var (_, to, passed) in edges.Where(e => e.To < 0 || canWin[e.To]))
        {
            cells.UnionWith(passed);
        }
        return cells;
    }

    /// <summary>
    /// Whether the level holds an object on a clock (an arrow trap, a moving ladder, a bat, an eye, a
    /// puffer or toggle-spike trap, a closing cell that reopens, water): then whether a way wins is a
    /// matter of time, for the game to decide.
    /// </summary>
    public static bool HasTimedObjects(LevelSource level) => BoardOf(level) is var b && (b.timed.Count > 0 || b.clocked);

    /// <summary>
    /// Every way of at most <paramref name="maxSwipes"/> swipes that could win once the objects on a
    /// clock are timed: no arrow flies, monsters and timed traps do nothing, a moving ladder's bar
    /// is either off its track or stands on any one cell of it for the whole of a swipe, stopping the
    /// hero before it, and in any one swipe the closing cells that reopen either close behind the hero
    /// or not, or those closed stand open again (static spikes still kill). These are the ways a player may time past those
    /// objects, for the game to play. Every swipe of a way moves the hero or changes the board in
    /// one of those cases (a swipe that does nothing is no way of its own); a way may come back to where it
    /// was, as a player may dash to and fro to pass time. With <paramref name="everyStar"/>, only
    /// ways passing every star. Shortest first; null when there are more than
    /// <paramref name="limit"/> or the level outgrows <see cref="MaxStates"/>.
    /// </summary>
    public static List<List<(int X, int Y)>>? TimedWays(LevelSource level, int maxSwipes, bool everyStar, int limit)
    {
        var clear = BoardOf(level, clockless: true);
        var boards = new List<Board> { clear };
        foreach (var cell in clear.barCells)
        {
            var barred = BoardOf(level, clockless: true);
            barred.bars.Add(cell);
            boards.Add(barred);
        }
        if (clear.fixedObjects.ContainsValue("Recycle"))
        {
            // a closing cell that reopens: passed, it may close behind the hero; closed, it may stand open again
            var closing = BoardOf(level, clockless: true);
            closing.recycleCloses = true;
            var reopened = BoardOf(level, clockless: true);
            reopened.recycleOpen = true;
            boards.AddRange([closing, reopened]);
        }
        var stars = LevelStars.Cells(level);
        int StarsOf(List<(int X, int Y)> passed)
        {
            var mask = 0;
            foreach (var c in passed)
            {
                var k = stars.IndexOf(c);
                mask |= k >= 0 ? 1 << k : 0;
            }
            return mask;
        }
        // the states reachable in any of the cases, and per state its moves: the swipe, the state
        // after it (-1: won) and the stars its dash passes
        var start = StartState(level);
        var states = new List<State> { start };
        var index = new Dictionary<string, int> { [start.Key] = 0 };
        var moves = new List<List<((int X, int Y) Dir, int To, int Stars)>>();
        for (var i = 0; i < states.Count; i++)
        {
            if (states.Count >= MaxStates)
            {
                return null;
            }
            var here = new HashSet<((int, int), int)>();
            var list = new List<((int X, int Y) Dir, int To, int Stars)>();
            foreach (var dir in LevelSource.Directions.Values)
            {
                foreach (var board in boards)
                {
                    var step = Swipe(level, board, states[i], dir, true);
                    if (step.Lost || (!step.Won && step.Next.Key == states[i].Key))
                    {
                        continue;
                    }
                    var to = -1;
                    if (!step.Won && !index.TryGetValue(step.Next.Key, out to))
                    {
                        to = states.Count;
                        index[step.Next.Key] = to;
                        states.Add(step.Next);
                    }
                    if (here.Add((dir, to)))
                    {
                        list.Add((dir, to, StarsOf(step.Passed)));
                    }
                }
            }
            moves.Add(list);
        }
        // swipes still needed to win from each state, counted back from the winning dashes
        var toWin = new int[states.Count];
        Array.Fill(toWin, int.MaxValue);
        var into = Enumerable.Range(0, states.Count).Select(static _ => new List<int>()).ToArray();
        var frontier = new Queue<int>();
        for (var i = 0; i < states.Count; i++)
        {
            foreach (var (_, to, _) in moves[i])
            {
                if (to >= 0)
                {
                    into[to].Add(i);
                }
                else if (toWin[i] != 1)
                {
                    toWin[i] = 1;
                    frontier.Enqueue(i);
                }
            }
        }
        while (frontier.Count > 0)
        {
            var at = frontier.Dequeue();
            foreach (var from in into[at])
            {
                if (toWin[from] == int.MaxValue)
                {
                    toWin[from] = toWin[at] + 1;
                    frontier.Enqueue(from);
                }
            }
        }
        var all = (1 << stars.Count) - 1;
        var ways = new List<List<(int X, int Y)>>();
        var seen = new HashSet<string>();
        var path = new List<(int X, int Y)>();
        bool Walk(int at, int taken)
        {
            foreach (var (dir, to, passed) in moves[at])
            {
                path.Add(dir);
                if (to < 0)
                {
                    if ((!everyStar || (taken | passed) == all) && seen.Add(string.Join(';', path)))
                    {
                        ways.Add([.. path]);
                        if (ways.Count > limit)
                        {
                            return false;
                        }
                    }
                }
                else if (toWin[to] <= maxSwipes - path.Count && !Walk(to, taken | passed))
                {
                    return false;
                }
                path.RemoveAt(path.Count - 1);
            }
            return true;
        }
        if (toWin[0] > maxSwipes || LiftsIn(level))
        {
            return ways;
        }
        return Walk(0, StarsOf([start.At])) ? [.. ways.OrderBy(static w => w.Count)] : null;
    }

    /// <summary>The swipes from the start to a node of an exploration.</summary>
    public static List<(int X, int Y)> PathTo(List<Node> nodes, int index)
    {
        var path = new List<(int, int)>();
        for (var i = index; nodes[i].Parent >= 0; i = nodes[i].Parent)
        {
            path.Add(nodes[i].Dir);
        }
        path.Reverse();
        return path;
    }
}
