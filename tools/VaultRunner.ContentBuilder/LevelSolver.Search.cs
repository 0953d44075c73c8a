namespace VaultRunner.ContentBuilder;

// The breadth-first search over resting states: a shortest solution, the states and cells reachable.
public static partial class LevelSolver
{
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
