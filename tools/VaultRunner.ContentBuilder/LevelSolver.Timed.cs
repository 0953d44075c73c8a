namespace VaultRunner.ContentBuilder;

// The ways past objects on a clock that the build leaves to the game to play.
public static partial class LevelSolver
{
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
        int StarsOf(List<(int X, int Y)> passed) => StarMask(stars, passed);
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
}
