using System.Globalization;
using VaultRunner.ContentBuilder;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The content tool's "starway N" prints the three-star way the build plays as the headless mode's
/// --swipes takes it; played back so, as printed, it wins with all three stars and no hazard touched.
/// A stated route's waits are part of it: level 15's bats let the hero through only in their windows.
/// </summary>
public class StarWayPlaybackTests
{
    /// <summary>Every level that states a three-star route, and two whose way the solver finds (3, a tracking eye's 19).</summary>
    public static TheoryData<int> Levels()
    {
        var stated = LevelSources.Load(RepoPaths.Sources).Where(static l => !l.IsEndless && l.StarRoute is not null).Select(LevelStars.NumberOf);
        return [.. stated.Concat([3, 19]).Order()];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheStarWayPlayedAsPrintedWinsWithThreeStars(int number)
    {
        var level = LevelSource.Read(Path.Combine(RepoPaths.Sources, LevelSources.Folder, $"Level{number:00}.txt"));
        var printed = LevelAuthoring.StarWayText(level);
        Assert.NotNull(printed);
        var args = new List<string> { "--level", number.ToString(CultureInfo.InvariantCulture), "--swipes", printed };
        if (LevelReplayTests.lockedCamera.Contains(number))
        {
            args.Add("--lock-camera");
        }
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run([.. args], output, errors));
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, static l => l.Contains("the hero was touched by", StringComparison.Ordinal));
        Assert.Equal($"level {number}: won", lines[^1]);
        Assert.StartsWith($"level {number}: stars 3,", lines[^2], StringComparison.Ordinal);
    }
}
