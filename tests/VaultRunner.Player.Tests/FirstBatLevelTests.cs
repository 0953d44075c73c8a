using VaultRunner.ContentBuilder;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Level 15, the first with bats: a new player who stands and reads the board before the first swipe
/// still wins it by its stated way. Its bats beat along row 1 and column 7; the hero starts at (5, 2),
/// off both beats, and the way leaves along row 2 to the left, away from them.
/// </summary>
public class FirstBatLevelTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheStatedWayIsWonAfterAStartWaitOfUpToFiveSeconds(int wait)
    {
        var level = LevelSource.Read(Path.Combine(RepoPaths.Sources, LevelSources.Folder, "Level15.txt"));
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--level", "15", "--wait", wait.ToString(System.Globalization.CultureInfo.InvariantCulture), "--swipes", LevelSources.SwipesText(level.Solution, [])], output, errors));
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, static l => l.Contains("the hero was touched by", StringComparison.Ordinal));
        Assert.Equal("level 15: won", lines[^1]);
    }
}
