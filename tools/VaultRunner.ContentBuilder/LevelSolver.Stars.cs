namespace VaultRunner.ContentBuilder;

// A way that takes every star, for the game to play.
public static partial class LevelSolver
{
    /// <summary>
    /// A shortest way that wins taking every star of the level, breadth first over the resting
    /// states and the stars taken, keeping clear of what kills without a clock and of every eye's
    /// home cell: a sleeping eye kills on contact, so a way through the cell it sleeps in is no
    /// player's way. Null when there is none within <see cref="MaxStates"/>.
    /// </summary>
    public static List<(int X, int Y)>? StarWay(LevelSource level)
    {
        var board = BoardOf(level);
        foreach (var eye in level.Objects.Where(static o => IsEye(o.Name)))
        {
            board.deadly.Add((eye.X, eye.Y));
        }
        var stars = LevelStars.Cells(level);
        var all = (1 << stars.Count) - 1;
        int StarsOf(List<(int X, int Y)> passed) => StarMask(stars, passed);
        var start = StartState(level);
        var nodes = new List<(State State, int Stars, int Parent, (int X, int Y) Dir)> { (start, StarsOf([start.At]), -1, (0, 0)) };
        var seen = new HashSet<string> { $"{nodes[0].Stars}|{start.Key}" };
        List<(int X, int Y)> PathFrom(int at, (int X, int Y) last)
        {
            var path = new List<(int X, int Y)> { last };
            for (var i = at; nodes[i].Parent >= 0; i = nodes[i].Parent)
            {
                path.Add(nodes[i].Dir);
            }
            path.Reverse();
            return path;
        }
        for (var i = 0; i < nodes.Count && nodes.Count < MaxStates; i++)
        {
            foreach (var dir in i == 0 && LiftsIn(level) ? [(0, 1)] : LevelSource.Directions.Values)
            {
                var step = Swipe(level, board, nodes[i].State, dir, avoidHazards: true);
                if (step.Lost)
                {
                    continue;
                }
                var taken = nodes[i].Stars | StarsOf(step.Passed);
                if (step.Won)
                {
                    if (taken == all)
                    {
                        return PathFrom(i, dir);
                    }
                    continue;
                }
                if (seen.Add($"{taken}|{step.Next.Key}"))
                {
                    nodes.Add((step.Next, taken, i, dir));
                }
            }
        }
        return null;
    }

    /// <summary>The stars of <paramref name="stars"/> (by their place in it) that the cells <paramref name="passed"/> take, one bit each.</summary>
    private static int StarMask(List<(int X, int Y)> stars, List<(int X, int Y)> passed)
    {
        var mask = 0;
        foreach (var c in passed)
        {
            var k = stars.IndexOf(c);
            mask |= k >= 0 ? 1 << k : 0;
        }
        return mask;
    }

    /// <summary>The tracking eyes' object names: the eye of each look.</summary>
    public static bool IsEye(string name) => name is "Eye" or "Eye_1" or "Eye_2" or "Eye_3";
}
