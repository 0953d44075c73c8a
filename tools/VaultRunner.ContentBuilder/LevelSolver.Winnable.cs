namespace VaultRunner.ContentBuilder;

// The cells a player can pass and still win.
public static partial class LevelSolver
{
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
}
