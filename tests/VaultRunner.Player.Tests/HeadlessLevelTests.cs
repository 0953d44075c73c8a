namespace VaultRunner.Player.Tests;

public class HeadlessLevelTests
{
    private static string[] Play(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--level", .. args], output, errors));
        Assert.Equal("", errors.ToString());
        return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void AWrongSequenceIsNotWonInAnyEdition(GameVersion edition)
    {
        var lines = Play("3", "--swipes", "down,right,down", "--edition", edition.ToString());
        Assert.Equal("level 3: not won", lines[^1]);
        Assert.Equal(3, lines.Count(static l => l.StartsWith("swipe ", StringComparison.Ordinal)));
        Assert.Contains("level 3: start at cell", lines[^6]);
        Assert.Matches(@"^level 3: stars \d+, beans \d+ of \d+, coins \d+ of \d+$", lines[^2]);
    }

    [Theory]
    [InlineData(new[] { "--level", "0", "--swipes", "up" }, "--level needs a level number, not \"0\"")]
    [InlineData(new[] { "--level", "2", "--swipes", "up,jump" }, "--swipes takes up, down, left and right, not \"jump\"")]
    [InlineData(new[] { "--swipes", "up" }, "--swipes needs --level or --endless")]
    [InlineData(new[] { "--endless", "--level", "2", "--swipes", "up" }, "--endless and --level exclude each other")]
    [InlineData(new[] { "--endless", "--swipes", "up,hop" }, "--swipes takes up, down, left and right, not \"hop\"")]
    [InlineData(new[] { "--endless", "--lock-camera", "--swipes", "up" }, "--lock-camera needs --level")]
    [InlineData(new[] { "--level", "2", "--wait", "1.5", "--swipes", "up" }, "--wait needs whole seconds up to 600, not \"1.5\"")]
    [InlineData(new[] { "--endless", "--wait", "2", "--swipes", "up" }, "--wait needs --level")]
    public void BadLevelArgumentsAreRefusedWithTheUsage(string[] args, string problem)
    {
        var errors = new StringWriter();
        Assert.Equal(2, HeadlessMode.Run(args, new StringWriter(), errors));
        Assert.StartsWith(problem + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void AnEndlessClimbPrintsEachSwipeAndEndsWithTheStageReached()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--endless", "--swipes", "left,up,right,up"], output, errors));
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^endless: stage 1, LvlPrefab_1-[1-4], start at cell \(\d+, \d+\)$", lines.Single(static l => l.StartsWith("endless: stage 1,", StringComparison.Ordinal)));
        var swipes = lines.Where(static l => l.StartsWith("swipe ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, swipes.Count);
        Assert.Matches(@"^swipe 1 left: stage \d+, LvlPrefab_[\w-]+, cell \(-?\d+, \d+\)$", swipes[0]);
        Assert.Matches(@"^endless: stage \d+ reached$", lines[^1]);
    }
}
