/*
 * Builds level source text by trial and rejection. PlanOf or LockedPlanOf gives the plan, and
 * Generate runs TryOne once per attempt with its own seeded Random and keeps the best result for
 * Write. Inside an attempt, Carve, Place, the solver, Decorate and LevelStars work in that order
 * on one mutable Candidate, and Source takes a snapshot of it whenever the solver needs a level. A
 * change to the grid or the objects is therefore unseen until Source is called again. The same
 * Random runs through the whole attempt, so adding, dropping or reordering a draw changes the
 * levels that come out.
 */
using System.Globalization;
using System.Text;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// Writes level sources for people to review and edit: a maze carved from a seeded random walk
/// (one-cell corridors, some loops, a few open rooms for long dashes) inside a closed outline, the
/// objects of the level's plan placed on it, then the spawn door and the end point chosen by the
/// solver so that the shortest way is as long as the plan asks and every object of the plan's new
/// kinds is needed on it (taking one away changes the shortest way). Stars are placed by
/// <see cref="LevelStars"/>: on that way, and one off it where a way that still wins passes. Everything is decided by the level
/// number and a salt: the same call writes the same text.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Past this level a mixed level needs three kinds instead of two.</summary>
    public const int CombinedFrom = 130;

    /// <summary>A generated ladder's speed (units a second) and its rest at each end (seconds).</summary>
    public const double MovingLadderSpeed = 5;
    /// <summary>
    /// Place puts both numbers into a ladder's extra values, and from there they are written out as
    /// text. Changing them affects newly generated levels, while a level file already written keeps
    /// its own numbers.
    /// </summary>
    public const double MovingLadderWait = 1.5;

    /// <summary>What one level is to be: its size, the wanted length of its shortest way, the kinds it must need and the kinds it may hold besides.</summary>
    public sealed record Plan(int Number, int Width, int Height, int Target, string[] Needs, string[] Also, int Rooms, string Theme, bool LockCamera = false);

    /// <summary>The curriculum: which kinds arrive at which level, first alone in a small maze, then mixed in larger ones.</summary>
    public static Plan PlanOf(int n)
    {
        // The wanted length grows by 0.08 swipes a level and is never under min: level 44 gives
        // 4.5 + 3.52 = 8.02, so 8, and level 130 gives 14.9, so 15.
        int Target(int min) => Math.Max(min, (int)Math.Round(4.5 + n * 0.08));
        // The integer division steps the width by two, so it stays odd, as Carve's layout of cells
        // on odd columns wants. Level 130 gives 9 + 2 * 3 = 15, and the cap of 17 is reached at
        // level 160.
        int W(int extra = 0) => Math.Min(17, 9 + (2 * (n / 40)) + extra);
        // Odd for the same reason as the width: level 130 gives 11 + 2 * 5 = 21, and the cap of 25
        // is reached at level 175.
        int H(int extra = 0) => Math.Min(25, 11 + (2 * (n / 25)) + extra);
        // A target, width or height of 0 means "use the size worked out from the level number", so
        // an arm below names only what it wants to differ.
        Plan P(string theme, string[] needs, string[]? also = null, int rooms = 1, int target = 0, int w = 0, int h = 0) =>
            new(n, w > 0 ? w : W(), h > 0 ? h : H(), target > 0 ? target : Target(4), needs, also ?? [], rooms, theme);
        // Numbers without an arm of their own, such as 1 to 16 and 21 to 30, fall through to Mixed
        // just as those past 100 do.
        return n switch
        {
            17 => P("two ways round the maze; only one ends at the goal", [], target: 5, w: 9, h: 11),
            18 => P("spikes close the short cut; go the long way", [], ["Spikes"], target: 6, w: 9, h: 11),
            19 => P("a wider maze with an open hall", [], rooms: 2, target: 7, w: 11, h: 13),
            20 => P("spikes in the halls: stop short of them", [], ["Spikes"], rooms: 2, target: 8, w: 11, h: 13),
            31 => P("one barrier to break on the way", ["Barrier"], target: 3, w: 9, h: 9),
            32 or 33 => P("barriers stop a dash once, then let it through", ["Barrier"], target: 5 + (n - 32), w: 9, h: 11),
            34 => P("a closing cell: through once, then a wall", ["Closing"], target: 4, w: 9, h: 9),
            35 or 36 => P("closing cells make the way back a new stop", ["Closing"], target: 5 + (n - 35), w: 9, h: 11),
            >= 37 and <= 40 => P("barriers and closing cells together", ["Barrier", "Closing"], target: 6 + (n - 37)),
            41 => P("a spring turns the dash", ["Spring"], target: 3, w: 9, h: 9),
            42 or 43 => P("springs turn the dash round a corner", ["Spring"], target: 5 + (n - 42), w: 9, h: 11),
            >= 44 and <= 46 => P("springs and barriers", ["Spring", "Barrier"]),
            >= 47 and <= 50 => P("springs and closing cells", ["Spring", "Closing"]),
            51 => P("a pair of portals", ["Portal"], target: 3, w: 9, h: 9),
            52 or 53 => P("portals across the maze", ["Portal"], target: 5 + (n - 52), w: 9, h: 11),
            >= 54 and <= 56 => P("portals and springs", ["Portal", "Spring"]),
            >= 57 and <= 60 => P("portals and barriers", ["Portal", "Barrier"]),
            61 => P("a push block slides out of the way", ["Pi"], target: 3, w: 9, h: 9),
            62 or 63 or 64 => P("push blocks: where they stop is the next stop", ["Pi"], target: 5 + (n - 62), w: 9, h: 11),
            >= 65 and <= 67 => P("push blocks and barriers", ["Pi", "Barrier"]),
            68 => P("a Pi and a Shi make a Po that breaks a wall", ["PiShi"], target: 4, w: 9, h: 11),
            69 or 70 => P("make a Po to break through", ["PiShi"], target: 5 + (n - 69)),
            >= 71 and <= 75 => P("push blocks and springs", ["Pi", "Spring"]),
            >= 76 and <= 80 => P("spikes guard the halls of springs and barriers", ["Spring"], ["Spikes", "Barrier"], rooms: 2),
            81 => P("a moving ladder shuttles along its corridor: keep out of its way", ["Ladder"], target: 4, w: 9, h: 11),
            >= 82 and <= 85 => P("ladders, barriers and closing cells", ["Ladder", "Barrier"], ["Closing"]),
            86 => P("an arrow trap watches a corridor: never cross it", [], ["Arrow"], target: 5, w: 9, h: 11),
            >= 87 and <= 90 => P("arrow traps and springs", ["Spring"], ["Arrow"], rooms: 2),
            >= 91 and <= 95 => P("power-ups along portals and spikes", ["Portal"], ["PowerUp", "Spikes"], rooms: 2),
            >= 96 and <= 100 => P("everything so far", ["Spring", "Barrier"], ["Portal", "Closing", "Spikes"], rooms: 2),
            _ => Mixed(n),
        };

        // Picks the kinds by remainders, ten need sets against six extra sets, so the pairing
        // repeats every 30 levels until CombinedFrom changes the needs.
        Plan Mixed(int level)
        {
            // Past CombinedFrom a row is joined with the one three places on, and as the rows
            // stand each such join holds at least three different kinds. Level 132 takes row 2
            // (Pi, Spring) and row 5 (Spring, Barrier), which gives Pi, Spring, Barrier. Keep that
            // true when editing a row.
            string[][] needs =
            [
                ["Barrier", "Closing"], ["Spring", "Portal"], ["Pi", "Spring"], ["Portal", "Closing"], ["PiShi"],
                ["Spring", "Barrier"], ["Pi", "Portal"], ["Closing", "Spring"], ["Barrier", "Portal"], ["Pi", "Closing"],
            ];
            // None of these kinds appears in the need sets above. TryOne does not penalise a spare
            // object of a kind listed here, so an overlap would loosen its scoring.
            string[][] also = [["Spikes"], ["Arrow"], ["PowerUp"], ["Ladder"], ["Spikes", "PowerUp"], []];
            var i = level % needs.Length;
            var special = level > MapReader.LastNumberedLevel;
            // later levels need a third kind the early levels taught, so they are harder to think through, not only longer
            var need = level > CombinedFrom ? needs[i].Concat(needs[(i + 3) % needs.Length]).Distinct().Take(3).ToArray() : needs[i];
            var with = also[level % also.Length];
            return new Plan(level, special ? 15 : W(), special ? 21 : H(), special ? 16 : Target(6), need, with, 2,
                string.Join(" and ", need.Select(Describe)) + (with.Length > 0 ? ", with " + string.Join(" and ", with.Select(Describe)) : ""));
        }
    }

    /// <summary>A locked-camera level: the whole maze fits the fixed view.</summary>
    public static Plan LockedPlanOf(int n) => new(n, 11, 15, 9 + (n % 4), new[] { new[] { "Spring", "Portal" }, ["Barrier", "Closing"], ["Pi", "Spring"], ["Portal", "Barrier"] }[n % 4], ["Spikes"], 1,
        "the whole maze in one fixed view", LockCamera: true);

    /// <summary>
    /// Used for the theme text only. The last arm serves "PowerUp" but also catches any kind not
    /// listed, so a new kind needs an arm here to be named rightly.
    /// </summary>
    private static string Describe(string kind) => kind switch
    {
        "Barrier" => "barriers",
        "Closing" => "closing cells",
        "Spring" => "springs",
        "Portal" => "portals",
        "Pi" => "push blocks",
        "PiShi" => "a Po to make",
        "Ladder" => "moving ladders",
        "Spikes" => "spikes",
        "Arrow" => "arrow traps",
        _ => "power-ups",
    };

    /// <summary>
    /// The working state of one attempt. Objects are kept beside the grid and do not mark it, so a
    /// '.' cell may still hold one; that is why callers also check the used cells or the object
    /// list.
    /// </summary>
    private sealed class Candidate
    {
        /// <summary>
        /// Indexed [x, y] with y counted upwards from the bottom row, the reverse of the order in
        /// which the text rows are written.
        /// </summary>
        public required char[,] grid;
        public readonly List<(TilemapName Map, string Name, int X, int Y, double Rotation, double[]? Extra, int Line)> objects = new();
        /// <summary>
        /// Maps an object's name to the plan's word for it, where the two can differ:
        /// "RefreshBarrier" is "Closing", and a Shi counts as "Pi". Traps and power-ups give an
        /// empty string, which leaves them out of the test for needed objects.
        /// </summary>
        public string Kind(int i) => objects[i].Name switch
        {
            "Barrier" => "Barrier",
            "RefreshBarrier" => "Closing",
            "Spring" => "Spring",
            "Portal" => "Portal",
            "Pi" or "Shi" => "Pi",
            "Ladder" => "Ladder",
            _ => "",
        };
    }

    /// <summary>The generated source of the plan's level, with its shortest solution's length; none when no attempt met the plan.</summary>
    public static (string Text, int Length)? Generate(Plan plan, int salt, int attempts = 60)
    {
        (string Text, int Length, double Score)? best = null;
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            // Each attempt has a seed of its own, so its result does not depend on how many draws
            // earlier attempts made.
            var random = new Random(HashCode(plan.Number, salt, attempt));
            if (TryOne(plan, random) is not { } made)
            {
                continue;
            }
            // One swipe off the target costs as much as ten spare objects. With a target of 6, a
            // way of 7 swipes with one spare scores 11 and loses to a way of 6 with three spares,
            // which scores 3.
            var score = Math.Abs(made.Length - plan.Target) * 10.0 + made.Penalty;
            // The strict comparison keeps the earlier attempt on a tie.
            if (best is null || score < best.Value.Score)
            {
                best = (Write(plan, salt, made.Level, made.Solution), made.Length, score);
                // Neither part of the score can be negative, so no later attempt could beat 0.
                // Both parts are whole numbers, which makes the exact comparison hold.
                if (score == 0)
                {
                    break;
                }
            }
        }
        return best is { } b ? (b.Text, b.Length) : null;
    }

    /// <summary>
    /// Plain arithmetic, so a seed is the same in every process: number 17 with salt 0 and attempt
    /// 0 gives 134623 + 17 = 134640. Large inputs wrap round instead of throwing. Changing a factor
    /// changes the generated levels.
    /// </summary>
    private static int HashCode(int number, int salt, int attempt) => unchecked((number * 7919) + (salt * 104729) + (attempt * 1299709) + 17);

    /// <summary>
    /// Makes one attempt and gives null as soon as a condition fails, which Generate answers with
    /// the next seed. The checks run before the pickups and stars are added, so those are placed
    /// only on a maze whose solution is already settled.
    /// </summary>
    private static (LevelSource Level, List<(int X, int Y)> Solution, int Length, double Penalty)? TryOne(Plan plan, Random random)
    {
        var grid = Carve(plan.Width, plan.Height, plan.Rooms, random);
        var c = new Candidate { grid = grid };
        // A list taken once, before anything is placed. It does not follow later changes to the
        // grid, so used has to record what has been taken since.
        var open = Open(grid).ToList();
        var used = new HashSet<(int, int)>();
        // Needed kinds come first and so choose their cells while the maze is still empty.
        foreach (var kind in plan.Needs.Concat(plan.Also))
        {
            // Spikes come as 2 to 4, a needed kind as 1 to 3 but just one when the target is 4 or
            // less, and an extra kind as 1 or 2. For portals the count is of pairs.
            var count = kind switch
            {
                "Spikes" => 2 + random.Next(3),
                "PowerUp" or "Arrow" => 1,
                "PiShi" => 1,
                _ => plan.Needs.Contains(kind) ? 1 + random.Next(plan.Target <= 4 ? 1 : 3) : 1 + random.Next(2),
            };
            for (var i = 0; i < count; i++)
            {
                // Places nothing when no cell fits, and nothing for "PowerUp", which Decorate adds
                // later. A needed kind left out this way fails the check of plan.Needs further
                // down.
                Place(c, kind, open, used, random);
            }
        }
        // the spawn door: the hero starts in the cell below it, in the lower half when it can
        var doors = open.Where(p => grid[p.X, p.Y - 1] == '.' && !used.Contains(p) && !used.Contains((p.X, p.Y - 1))).ToList();
        if (doors.Count == 0)
        {
            return null;
        }
        var low = doors.Where(p => p.Y < plan.Height / 2).ToList();
        // When the lower half has a door, it is used two times in three; otherwise the choice is
        // among all doors.
        var pool = low.Count > 0 && random.Next(3) > 0 ? low : doors;
        var door = pool[random.Next(pool.Count)];
        grid[door.X, door.Y] = 'S';
        used.Add(door);
        var start = (door.X, door.Y - 1);
        used.Add(start);
        // Explored before any end exists, so the search maps every stop the hero can reach. The
        // single swipe only fills the solution, which is not known yet.
        var probe = Source(plan, c, [(0, 1)]);
        if (LevelSolver.Hazards(probe).Contains(start))
        {
            return null;
        }
        var nodes = LevelSolver.Explore(probe, 20_000);
        // A search that reached its limit may have missed nodes, and the depths read from it below
        // could then be too large.
        if (nodes.Count >= 20_000)
        {
            return null;
        }
        // the first depth at which any dash enters each cell
        var firstPass = new Dictionary<(int, int), int>();
        foreach (var node in nodes)
        {
            foreach (var cell in node.Passed)
            {
                if (!firstPass.TryGetValue(cell, out var d) || node.Depth < d)
                {
                    firstPass[cell] = node.Depth;
                }
            }
        }
        var objectCells = c.objects.Select(static o => (o.X, o.Y)).ToHashSet();
        var ends = new List<(int Node, int Depth, int Walls)>();
        for (var i = 1; i < nodes.Count; i++)
        {
            var at = nodes[i].State.At;
            // The last test refuses a cell that some dash enters sooner than this stop. A cell
            // where the hero stops at depth 6 but which a dash crosses at depth 4 might be won
            // early. The lookup relies on every stopping cell being in some node's Passed, and
            // throws otherwise.
            if (grid[at.X, at.Y] != '.' || objectCells.Contains(at) || used.Contains(at) || firstPass[at] != nodes[i].Depth)
            {
                continue;
            }
            // Three walls make a dead end. The neighbours are inside the array because Carve
            // leaves the outer ring as wall and only '.' cells get this far.
            var walls = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }.Count(d => grid[at.X + d.Item1, at.Y + d.Item2] == '#');
            ends.Add((i, nodes[i].Depth, walls));
        }
        if (ends.Count == 0)
        {
            return null;
        }
        // as near the target as the maze allows, in a dead end where one is as near
        var choice = ends.OrderBy(e => Math.Abs(e.Depth - plan.Target)).ThenByDescending(static e => e.Walls).ThenBy(_ => random.Next()).First();
        var end = nodes[choice.Node].State.At;
        grid[end.X, end.Y] = 'E';
        var solution = LevelSolver.PathTo(nodes, choice.Node);
        var level = Source(plan, c, solution);
        var analysis = LevelSolver.Analyse(level);
        // The end now stands in the grid, which the exploration did not have, so the level is
        // solved afresh. A different length means the chosen depth was not the true shortest way.
        if (analysis.Verdict != LevelSolver.Verdict.Solved || analysis.Solution!.Count != solution.Count)
        {
            return null;
        }
        // The solver's own way replaces the explored one. It has the same length but may take
        // other swipes, and everything below is measured against it.
        solution = analysis.Solution;
        // every kind the plan needs has an object the shortest way cannot do without
        double penalty = 0;
        var needed = new HashSet<string>();
        var drop = new List<int>();
        for (var i = 0; i < c.objects.Count; i++)
        {
            var kind = c.Kind(i);
            if (kind.Length == 0)
            {
                continue;
            }
            var without = Source(plan, c, solution, skip: i);
            var other = LevelSolver.Analyse(without);
            // An object is needed if, without it, the level cannot be shown solved, its shortest
            // way has another length, or this very solution no longer wins. A level of 6 swipes
            // that takes 5 without a barrier therefore needs the barrier.
            var essential = other.Verdict != LevelSolver.Verdict.Solved || other.Solution!.Count != solution.Count
                || !LevelSolver.Play(without, solution).Won;
            if (essential)
            {
                needed.Add(kind);
                // Needing a block is not enough for "PiShi": the solution must also make a Po,
                // which PoMade finds by replaying it.
                if (kind == "Pi" && PoMade(level, solution))
                {
                    needed.Add("PiShi");
                }
            }
            else if (!plan.Also.Contains(kind))
            {
                // A spare object of a needed kind only worsens the score, while one of an extra
                // kind costs nothing.
                penalty += 1;
            }
        }
        foreach (var kind in plan.Needs)
        {
            // Only kinds that Candidate.Kind names, and "PiShi", can get into needed. A plan that
            // lists "Spikes", "Arrow" or "PowerUp" under Needs would have every attempt rejected
            // here.
            if (!needed.Contains(kind))
            {
                return null;
            }
        }
        // With no needed kind to make the level interesting, a way of one or two swipes is turned
        // down.
        if (plan.Needs.Length == 0 && solution.Count < 3)
        {
            return null;
        }
        // Changes the grid and perhaps the objects, so the level must be rebuilt before the stars
        // are placed on it.
        Decorate(plan, c, level, solution, nodes, random);
        level = Source(plan, c, solution);
        if (LevelStars.Placed(level) is not { } rows)
        {
            return null;
        }
        for (var y = 0; y < plan.Height; y++)
        {
            for (var x = 0; x < plan.Width; x++)
            {
                // The star rows come top row first, so they are flipped back into the grid: at
                // height 11, y = 0 is row 10.
                grid[x, y] = rows[plan.Height - 1 - y][x];
            }
        }
        level = Source(plan, c, solution);
        return (level, solution, solution.Count, penalty);
    }

    /// <summary>The solution merges a Pi and a Shi on the way.</summary>
    private static bool PoMade(LevelSource level, List<(int X, int Y)> solution)
    {
        var s = LevelSolver.StartState(level);
        foreach (var d in solution)
        {
            var (next, won) = LevelSolver.Swipe(level, s, d);
            // Compares with the state before the swipe, so blocks already there do not count. The
            // test for broken walls also catches a swipe that breaks a wall without leaving more
            // Po blocks behind. It runs before the check for a win, so the winning swipe counts
            // too.
            if (next.Blocks.Values.Count(static v => v == "Po") > s.Blocks.Values.Count(static v => v == "Po") || next.BrokenWalls.Count > s.BrokenWalls.Count)
            {
                return true;
            }
            if (won)
            {
                break;
            }
            s = next;
        }
        return false;
    }

    /// <summary>Pickups: beans along the solution's cells, coins where some dash passes, a check point on long ways.</summary>
    private static void Decorate(Plan plan, Candidate c, LevelSource level, List<(int X, int Y)> solution, List<LevelSolver.Node> nodes, Random random)
    {
        var grid = c.grid;
        var taken = c.objects.Select(static o => (o.X, o.Y)).ToHashSet();
        taken.Add(LevelSolver.Start(level));
        var trace = LevelSolver.Trace(level, solution).Where(p => grid[p.X, p.Y] == '.' && !taken.Contains(p)).Distinct().ToList();
        for (var i = 0; i < trace.Count; i++)
        {
            var p = trace[i];
            // Puts a bean on the second cell of every three along the way: 8 cells get them at 1,
            // 4 and 7.
            if (grid[p.X, p.Y] == '.' && i % 3 == 1)
            {
                grid[p.X, p.Y] = 'o';
            }
        }
        if (solution.Count >= 8)
        {
            // The beans are filtered out before the skip, so the check point lands well past the
            // middle: of 30 cells 20 are still free, 15 are skipped, and the choice is cell 23. A
            // trace of two cells gives none. The default (0, 0) is a wall corner and so can only
            // mean "not found".
            var mid = trace.Where(p => grid[p.X, p.Y] == '.').Skip(trace.Count / 2).FirstOrDefault();
            if (mid != default)
            {
                grid[mid.X, mid.Y] = 'K';
            }
        }
        // Takes 2 to 4 cells by level number, from dashes anywhere in the search and not only on
        // the solution. Beans and the check point are no longer '.' and so are passed over.
        var passed = nodes.SelectMany(static n => n.Passed).Where(p => grid[p.X, p.Y] == '.' && !taken.Contains(p)).Distinct().OrderBy(_ => random.Next()).Take(2 + (plan.Number % 3)).ToList();
        foreach (var p in passed)
        {
            grid[p.X, p.Y] = 'c';
        }
        // The power-up takes the place of the first bean on the way. It joins the objects after
        // the test for needed ones and so never affects the penalty.
        if (plan.Also.Contains("PowerUp") && trace.FirstOrDefault(p => grid[p.X, p.Y] == 'o') is var cell && cell != default)
        {
            grid[cell.X, cell.Y] = '.';
            var kind = new[] { "Shield", "Magnet", "Bean2Coin" }[plan.Number % 3];
            c.objects.Add((TilemapName.InterActMap, kind, cell.X, cell.Y, 0, [1], 0));
        }
    }

    /// <summary>
    /// Leaves out the border, so callers may look at all four neighbours of a cell. It reads the
    /// grid lazily, so take a list before changing the grid.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Open(char[,] grid)
    {
        for (var y = 1; y < grid.GetLength(1) - 1; y++)
        {
            for (var x = 1; x < grid.GetLength(0) - 1; x++)
            {
                if (grid[x, y] == '.')
                {
                    yield return (x, y);
                }
            }
        }
    }

    /// <summary>
    /// True for a straight piece, open on two opposite sides and walled on the other two; corners,
    /// junctions and dead ends fail. An object here cannot be walked round within its corridor. The
    /// cell must not be on the border.
    /// </summary>
    private static bool Corridor(char[,] g, (int X, int Y) p) =>
        (g[p.X - 1, p.Y] != '#' && g[p.X + 1, p.Y] != '#' && g[p.X, p.Y - 1] == '#' && g[p.X, p.Y + 1] == '#')
        || (g[p.X, p.Y - 1] != '#' && g[p.X, p.Y + 1] != '#' && g[p.X - 1, p.Y] == '#' && g[p.X + 1, p.Y] == '#');

    private static void Place(Candidate c, string kind, List<(int X, int Y)> open, HashSet<(int, int)> used, Random random)
    {
        var g = c.grid;
        (int X, int Y)? Pick(Func<(int X, int Y), bool> fits)
        {
            // Draws from the cells that are free and fit, and reserves the chosen one at once, so
            // no later object can share it.
            var cells = open.Where(p => !used.Contains(p) && fits(p)).ToList();
            if (cells.Count == 0)
            {
                return null;
            }
            var p = cells[random.Next(cells.Count)];
            used.Add(p);
            return p;
        }
        void Add(TilemapName map, string name, (int X, int Y)? at, double rot = 0, double[]? extra = null)
        {
            if (at is { } p)
            {
                c.objects.Add((map, name, p.X, p.Y, rot, extra, 0));
            }
        }
        switch (kind)
        {
            case "Barrier":
                Add(TilemapName.InterActMap, "Barrier", Pick(p => Corridor(g, p)));
                break;
            case "Closing":
                Add(TilemapName.InterActMap, "RefreshBarrier", Pick(p => Corridor(g, p)), extra: [0, 1]);
                break;
            case "Ladder":
                // a bar of one cell shuttling along its corridor, resting a moment at each end
                if (Pick(p => Corridor(g, p)) is { } rung)
                {
                    // Corridor has already passed this cell, so an open left side means the
                    // corridor runs across, and otherwise it runs up.
                    var along = g[rung.X - 1, rung.Y] != '#' ? Ladder.InstanDirection.Right : Ladder.InstanDirection.Up;
                    Add(TilemapName.InterActMap, "Ladder", rung, extra: [1, (int)along, MovingLadderSpeed, MovingLadderWait]);
                }
                break;
            case "Spring":
                Add(TilemapName.InterActMap, "Spring", Pick(_ => true), rot: 90 * random.Next(4));
                break;
            case "Portal":
                // Portals are added two at a time, so half their count is the number of pairs: the
                // first pair gets 1, the next 2.
                var pair = 1 + c.objects.Count(static o => o.Name == "Portal") / 2;
                var a = Pick(_ => true);
                var b = a is { } first ? Pick(p => Math.Abs(p.X - first.X) + Math.Abs(p.Y - first.Y) >= 4) : null;
                // Both ends or neither are added, since a lone portal would have no partner and
                // would upset the pair numbers. A first cell without a partner stays reserved.
                if (a is not null && b is not null)
                {
                    Add(TilemapName.InterActMap, "Portal", a, extra: [pair]);
                    Add(TilemapName.InterActMap, "Portal", b, extra: [pair]);
                }
                break;
            case "Pi":
                Add(TilemapName.InterActMap, random.Next(3) == 0 ? "Shi" : "Pi", Pick(_ => true));
                break;
            case "PiShi":
                // a Pi and a Shi in one line with room between, near an outer wall a Po could break
                var pi = Pick(p => open.Any(q => !used.Contains(q) && (q.X == p.X || q.Y == p.Y) && Math.Abs(q.X - p.X) + Math.Abs(q.Y - p.Y) >= 2));
                if (pi is { } at)
                {
                    // The choice of the Pi made sure such a cell exists. Only the shared line and
                    // the distance are tested, not walls between the two; whether they really meet
                    // is settled later by PoMade.
                    var shi = Pick(q => (q.X == at.X || q.Y == at.Y) && Math.Abs(q.X - at.X) + Math.Abs(q.Y - at.Y) >= 2);
                    Add(TilemapName.InterActMap, "Pi", pi);
                    Add(TilemapName.InterActMap, "Shi", shi);
                }
                break;
            case "Spikes":
                Add(TilemapName.TrapActMap, "NormalStingTrap", Pick(_ => true));
                break;
            case "Arrow":
                // a trap in the wall beside an open cell, shooting into it
                var sides = new (int X, int Y, double Rot)[] { (1, 0, 0), (-1, 0, 180), (0, 1, 90), (0, -1, 270) };
                var cells = open.Where(p => !used.Contains(p)).OrderBy(_ => random.Next()).ToList();
                foreach (var p in cells)
                {
                    // Tries one random side per cell and moves on if it does not suit, so a maze
                    // may end up without a trap.
                    var side = sides[random.Next(4)];
                    var wall = (X: p.X + side.X, Y: p.Y + side.Y);
                    // The trap replaces no corridor cell: it needs a wall inside the border that
                    // holds no other trap.
                    if (wall.X > 0 && wall.Y > 0 && wall.X < g.GetLength(0) - 1 && wall.Y < g.GetLength(1) - 1 && g[wall.X, wall.Y] == '#' && !used.Contains(wall))
                    {
                        used.Add(wall);
                        Add(TilemapName.TrapActMap, "ArrowTrap", wall, side.Rot, [2, 12]);
                        break;
                    }
                }
                break;
        }
    }

    /// <summary>A maze of one-cell corridors on the odd cells, a loop for every few dead ends, and open rooms.</summary>
    private static char[,] Carve(int width, int height, int rooms, Random random)
    {
        var g = new char[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                g[x, y] = '#';
            }
        }
        // Maze cell x sits at grid column 2x + 1, with a wall column between neighbours: a width
        // of 9 gives 4 cells, at columns 1, 3, 5 and 7.
        var cw = (width - 1) / 2;
        var ch = (height - 1) / 2;
        var seen = new bool[cw, ch];
        var stack = new Stack<(int X, int Y)>();
        var first = (X: random.Next(cw), Y: random.Next(ch));
        stack.Push(first);
        seen[first.X, first.Y] = true;
        g[(2 * first.X) + 1, (2 * first.Y) + 1] = '.';
        var steps = new (int X, int Y)[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        // A depth-first walk with its own stack: step to a random unseen neighbour, or go back
        // when there is none. It ends with every cell reached and exactly one route between any
        // two.
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var next = steps.Select(d => (X: x + d.X, Y: y + d.Y)).Where(p => p.X >= 0 && p.Y >= 0 && p.X < cw && p.Y < ch && !seen[p.X, p.Y]).ToList();
            if (next.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var n = next[random.Next(next.Count)];
            seen[n.X, n.Y] = true;
            // Opens the wall between the two cells: going from cell 1 (column 3) to cell 2 (column
            // 5) opens column 1 + 2 + 1 = 4.
            g[x + n.X + 1, y + n.Y + 1] = '.';
            g[(2 * n.X) + 1, (2 * n.Y) + 1] = '.';
            stack.Push(n);
        }
        // loops: a dead end now and then opens into a neighbour
        for (var x = 0; x < cw; x++)
        {
            for (var y = 0; y < ch; y++)
            {
                var (px, py) = ((2 * x) + 1, (2 * y) + 1);
                var exits = steps.Count(d => g[px + d.X, py + d.Y] == '.');
                // About one dead end in three is opened. Walls opened earlier in this pass count
                // as exits, so a neighbour may no longer be a dead end when its turn comes.
                if (exits == 1 && random.Next(3) == 0)
                {
                    // Only a wall with another maze cell behind it qualifies, which keeps the
                    // outline closed.
                    var walls = steps.Where(d => px + (2 * d.X) > 0 && px + (2 * d.X) < width - 1 && py + (2 * d.Y) > 0 && py + (2 * d.Y) < height - 1 && g[px + d.X, py + d.Y] == '#').ToList();
                    if (walls.Count > 0)
                    {
                        var d = walls[random.Next(walls.Count)];
                        g[px + d.X, py + d.Y] = '.';
                    }
                }
            }
        }
        for (var r = 0; r < rooms; r++)
        {
            var rw = 3 + random.Next(3);
            var rh = 3 + random.Next(2);
            // The range lets a room touch the outline but not break it: at width 9 a room of 5
            // starts at column 3 at the latest and fills 3 to 7. Rooms may overlap each other.
            var x0 = 1 + random.Next(Math.Max(1, width - rw - 1));
            var y0 = 1 + random.Next(Math.Max(1, height - rh - 1));
            for (var x = x0; x < Math.Min(width - 1, x0 + rw); x++)
            {
                for (var y = y0; y < Math.Min(height - 1, y0 + rh); y++)
                {
                    g[x, y] = '.';
                }
            }
        }
        return g;
    }

    /// <summary>
    /// Copies the grid into strings and the objects into a new list, so later changes to the
    /// candidate do not reach a level already made. The skip index leaves out one object for the
    /// needed test; -1 leaves out none.
    /// </summary>
    private static LevelSource Source(Plan plan, Candidate c, List<(int X, int Y)> solution, int skip = -1)
    {
        var w = c.grid.GetLength(0);
        var h = c.grid.GetLength(1);
        var rows = new List<string>();
        // Runs from the highest y down, as the top row of the text comes first.
        for (var y = h - 1; y >= 0; y--)
        {
            var row = new StringBuilder(w);
            for (var x = 0; x < w; x++)
            {
                row.Append(c.grid[x, y]);
            }
            rows.Add(row.ToString());
        }
        return new LevelSource
        {
            File = $"Level{plan.Number:00}.txt",
            Name = "LvlPrefab_" + plan.Number.ToString(CultureInfo.InvariantCulture),
            Rows = rows,
            Solution = solution,
            Objects = c.objects.Where((_, i) => i != skip).ToList(),
            EyeOn = plan.LockCamera ? [w, h, 0] : null,
        };
    }

    /// <summary>
    /// Uses the invariant culture and plain '\n' throughout, so the text is the same whatever
    /// machine writes it.
    /// </summary>
    private static string Write(Plan plan, int salt, LevelSource level, List<(int X, int Y)> solution)
    {
        var text = new StringBuilder();
        // The check for an empty theme guards the index [0], which would throw.
        var theme = plan.Theme.Length > 0 ? char.ToUpperInvariant(plan.Theme[0]) + plan.Theme[1..] : plan.Theme;
        text.Append(CultureInfo.InvariantCulture, $"# Level {plan.Number}: {theme}.\n");
        text.Append(CultureInfo.InvariantCulture, $"# Written by the level generator (salt {salt}); edit freely, the build checks the solution.\n");
        text.Append(CultureInfo.InvariantCulture, $"name: {level.Name}\n");
        text.Append("solution: ").Append(string.Join(", ", solution.Select(LevelSources.Word))).Append('\n');
        if (level.EyeOn is { } eye)
        {
            text.Append(CultureInfo.InvariantCulture, $"eyeOn: {eye[0]} {eye[1]} {eye[2]}\n");
        }
        text.Append("grid:\n");
        foreach (var row in level.Rows)
        {
            text.Append(row).Append('\n');
        }
        text.Append("end\n");
        foreach (var o in level.Objects)
        {
            text.Append(CultureInfo.InvariantCulture, $"object: {o.Map} {o.Name} {o.X} {o.Y}");
            // Rotation and extra values are written only when there is something to say: a spring
            // turned by 90 at 3, 4 becomes "object: InterActMap Spring 3 4 rot=90".
            if (o.Rotation != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $" rot={o.Rotation}");
            }
            if (o.Extra is { } extra)
            {
                // Commas separate the values, so a decimal comma from the local culture would
                // split 1.5 into two of them.
                text.Append(" extra=").Append(string.Join(",", extra.Select(static e => e.ToString(CultureInfo.InvariantCulture))));
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
