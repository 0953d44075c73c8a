using System.Collections.Concurrent;
using System.Globalization;
using VaultRunner.ContentBuilder;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Every shipped level and special level replayed in the game itself, headless: start-up, the level
/// entered as the player enters it, its solution swiped, and its three-star route where its source
/// states one; each must be won, with no hazard touched and every star the way passes taken (all of
/// them on the three-star route), the hero stopping after each swipe where the content builder's
/// solver stops it, and not one warning or error line in the game's log. One game per play, each on
/// its own game thread, as many at once as there are cores.
/// </summary>
public class LevelReplayTests
{
    /// <summary>The levels the code pad enters with the camera locked on the level's fixed point.</summary>
    internal static readonly HashSet<int> lockedCamera = [188, 209, 267, 288];

    internal static string Sources() => RepoPaths.Sources;

    internal static int NumberOf(LevelSource level) => LevelStars.NumberOf(level);

    /// <summary>Stars on the cells a way runs over, as the solver plays it.</summary>
    private static int StarsOnTheWay(LevelSource level, List<(int X, int Y)> way)
    {
        var cells = LevelSolver.Trace(level, way).ToHashSet();
        var objects = level.Objects.Where(static o => o.Name == "Star").Select(static o => (o.X, o.Y));
        return cells.Count(c => level.At(c.X, c.Y) == '*') + objects.Count(cells.Contains);
    }

    /// <summary>The plays of a level: its solution, and its three-star route where it states one.</summary>
    internal static IEnumerable<(LevelSource Level, string What, List<(int X, int Y)> Way)> Plays(LevelSource level) =>
        level.StarRoute is { } route ? [(level, "solution", level.Solution), (level, "three-star route", route)] : [(level, "solution", level.Solution)];

    /// <summary>What is wrong with one replay; nothing when it was won cleanly.</summary>
    private static IEnumerable<string> Replay(LevelSource level, string what, List<(int X, int Y)> way)
    {
        var number = NumberOf(level);
        var name = $"{level.Name} ({what})";
        // a three-star route stands where its level says, for a star's window
        var waits = ReferenceEquals(way, level.StarRoute) ? level.StarRouteWaits : [];
        var args = new List<string> { "--level", number.ToString(CultureInfo.InvariantCulture), "--swipes", LevelSources.SwipesText(way, waits) };
        if (lockedCamera.Contains(number))
        {
            args.Add("--lock-camera");
        }
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = HeadlessMode.Run([.. args], output, errors);
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (status != 0 || errors.ToString().Length > 0 || lines.Length == 0)
        {
            yield return $"{name}: exit {status}, {errors}";
            yield break;
        }
        if (lines[^1] != $"level {number}: won")
        {
            yield return $"{name}: {lines[^1]} after {string.Join("; ", lines.Where(static l => l.StartsWith("swipe ", StringComparison.Ordinal)))}";
        }
        if (lines.FirstOrDefault(static l => l.Contains("the hero was touched by", StringComparison.Ordinal)) is { } touched)
        {
            yield return $"{name}: {touched}";
        }
        foreach (var logged in lines.Where(static l => l.StartsWith("frame ", StringComparison.Ordinal)))
        {
            yield return $"{name}: the game logged {logged}";
        }
        var swipes = lines.Where(static l => l.StartsWith("swipe ", StringComparison.Ordinal)).ToList();
        if (swipes.Count != way.Count)
        {
            yield return $"{name}: {swipes.Count} of {way.Count} swipes played";
        }
        var (stops, _) = LevelSolver.Play(level, way);
        // the winning dash ends where the game stops the hero on the end point, short of its middle: not compared
        foreach (var (line, k) in swipes.Select(static (l, k) => (l, k)).Where(p => p.k < Math.Min(stops.Count, way.Count - 1)))
        {
            var solver = $"cell ({stops[k].X}, {stops[k].Y})";
            if (!line.EndsWith(solver, StringComparison.Ordinal))
            {
                yield return $"{name}: {line}, where the solver stops at {solver}";
                break;
            }
        }
        var stars = lines.Select(static l => System.Text.RegularExpressions.Regex.Match(l, @"^level \d+: stars (\d+),")).FirstOrDefault(static m => m.Success);
        var expected = StarsOnTheWay(level, way);
        if (stars is null || int.Parse(stars.Groups[1].Value, CultureInfo.InvariantCulture) != expected)
        {
            yield return $"{name}: stars taken {stars?.Groups[1].Value ?? "none"}, the {what} passes {expected}";
        }
    }

    [Fact]
    public void EveryLevelAndSpecialLevelIsWonByItsSolutionAndThreeStarRouteInTheGame()
    {
        var levels = LevelSources.Load(Sources()).Where(static l => !l.IsEndless).ToList();
        var numbers = levels.Select(NumberOf).ToHashSet();
        Assert.Superset(Enumerable.Range(1, MapReader.LastNumberedLevel).Concat([188, 209, 267, 288, 901, 902, 903]).ToHashSet(), numbers);
        var problems = new ConcurrentBag<string>();
        // each replay runs its own world on its own game thread; this only bounds how many at once
        Parallel.ForEach(levels.SelectMany(Plays), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, play =>
        {
            foreach (var problem in Replay(play.Level, play.What, play.Way))
            {
                problems.Add(problem);
            }
        });
        Assert.True(problems.IsEmpty, string.Join(Environment.NewLine, problems.Order(StringComparer.Ordinal)));
    }
}
