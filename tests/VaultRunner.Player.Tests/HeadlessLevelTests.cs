namespace VaultRunner.Player.Tests;

public class HeadlessLevelTests
{
    private static string LevelFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VaultRunner.sln")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "assets", "Sources", "Levels");
    }

    private static string LevelSource(int level) => Path.Combine(LevelFolder(), $"Level{level:00}.txt");

    private static string SolutionOf(int level) =>
        File.ReadAllLines(LevelSource(level)).Single(static l => l.StartsWith("solution:", StringComparison.Ordinal))["solution:".Length..].Replace(" ", "", StringComparison.Ordinal);

    private static string[] Play(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--level", .. args], output, errors));
        Assert.Equal("", errors.ToString());
        return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Every numbered level with a source.</summary>
    public static TheoryData<int> Levels => new(Directory.EnumerateFiles(LevelFolder(), "Level*.txt")
        .Select(static f => int.Parse(Path.GetFileNameWithoutExtension(f)["Level".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order());

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryShippedLevelIsWonByItsSolution(int level)
    {
        var solution = SolutionOf(level);
        var lines = Play(level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--swipes", solution);
        Assert.Equal($"level {level}: won", lines[^1]);
        // no hazard touched the hero on the way
        Assert.DoesNotContain(lines, static l => l.Contains("the hero was touched by", StringComparison.Ordinal));
        var swipes = lines.Where(static l => l.StartsWith("swipe ", StringComparison.Ordinal)).ToList();
        Assert.Equal(solution.Split(',').Length, swipes.Count);
        Assert.Matches(@"^swipe 1 \w+: cell \(\d+, \d+\)$", swipes[0]);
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
        Assert.Contains("level 3: start at cell", lines[^5]);
    }

    [Theory]
    [InlineData(new[] { "--level", "0", "--swipes", "up" }, "--level needs a level number, not \"0\"")]
    [InlineData(new[] { "--level", "2", "--swipes", "up,jump" }, "--swipes takes up, down, left and right, not \"jump\"")]
    [InlineData(new[] { "--swipes", "up" }, "--swipes needs --level or --endless")]
    [InlineData(new[] { "--endless", "--level", "2", "--swipes", "up" }, "--endless and --level exclude each other")]
    [InlineData(new[] { "--endless", "--swipes", "up,hop" }, "--swipes takes up, down, left and right, not \"hop\"")]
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
