using VaultRunner.Engine;
using VaultRunner.Host;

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
    [InlineData(new[] { "--level", "0", "--swipes", "up" }, "--level is a level number, not \"0\"")]
    [InlineData(new[] { "--level", "2", "--swipes", "up,jump" }, "--swipes takes up, down, left and right, not \"jump\"")]
    [InlineData(new[] { "--swipes", "up" }, "--swipes needs --level or --endless")]
    [InlineData(new[] { "--endless", "--level", "2", "--swipes", "up" }, "--endless and --level exclude each other")]
    [InlineData(new[] { "--endless", "--swipes", "up,hop" }, "--swipes takes up, down, left and right, not \"hop\"")]
    [InlineData(new[] { "--endless", "--lock-camera", "--swipes", "up" }, "--lock-camera needs --level")]
    [InlineData(new[] { "--level", "2", "--wait", "1.5", "--swipes", "up" }, "--wait is whole seconds up to 600, not \"1.5\"")]
    [InlineData(new[] { "--endless", "--wait", "2", "--swipes", "up" }, "--wait needs --level")]
    [InlineData(new[] { "--level", "2", "--pause", "1.25", "--swipes", "up" }, "--pause is whole or tenth seconds up to 600, not \"1.25\"")]
    [InlineData(new[] { "--level", "2", "--pause", "-1", "--swipes", "up" }, "--pause is whole or tenth seconds up to 600, not \"-1\"")]
    [InlineData(new[] { "--level", "2", "--pause", "601", "--swipes", "up" }, "--pause is whole or tenth seconds up to 600, not \"601\"")]
    [InlineData(new[] { "--endless", "--pause", "0.5", "--swipes", "up" }, "--pause needs --level")]
    [InlineData(new[] { "--level", "2", "--swipes", "up,left@1.25" }, "a swipe's wait after '@' is whole or tenth seconds up to 600, not \"left@1.25\"")]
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

    /// <summary>A start wait or a pause, seconds, and its frames at 60 a second: a wait of S seconds is S × 60 frames, none lost to the float's rounding.</summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(5f, 300)]
    [InlineData(10f, 600)]
    [InlineData(0.1f, 6)]
    [InlineData(1.3f, 78)]
    public void AWaitInSecondsIsItsWholeNumberOfFrames(float seconds, int frames) =>
        Assert.Equal(frames, HeadlessLevel.StartWaitFrames(seconds, 1f / 60));

    /// <summary>
    /// Level 3's way up, left, up played at once and with --pause S: every swipe after the first is
    /// sent S × 60 frames later after its rest than at once, the first at the same frame, so each
    /// gap between two swipes grows by exactly the pause's frames.
    /// </summary>
    [Theory]
    [InlineData("0.1", 6)]
    [InlineData("1.5", 90)]
    [InlineData("2", 120)]
    public void APauseStandsTheHeroItsFramesAtEveryRestBeforeEachSwipeAfterTheFirst(string pause, int frames)
    {
        var atOnce = SwipeFrames("--level", "3", "--swipes", "up,left,up");
        var paced = SwipeFrames("--level", "3", "--swipes", "up,left,up", "--pause", pause);
        Assert.Equal(3, atOnce.Count);
        Assert.Equal(3, paced.Count);
        Assert.Equal(atOnce[0], paced[0]);
        for (var i = 1; i < atOnce.Count; i++)
        {
            Assert.Equal(atOnce[i] - atOnce[i - 1] + frames, paced[i] - paced[i - 1]);
        }
    }

    /// <summary>A swipe written "word@S" waits S × 60 frames more at its rest, that swipe alone: level 3's way with its second swipe held 1.5 s.</summary>
    [Fact]
    public void ASwipesOwnWaitHoldsThatSwipeAloneItsFrames()
    {
        var atOnce = SwipeFrames("--level", "3", "--swipes", "up,left,up");
        var held = SwipeFrames("--level", "3", "--swipes", "up,left@1.5,up");
        Assert.Equal([atOnce[0], atOnce[1] + 90, atOnce[2] + 90], held);
    }

    /// <summary>The frames the swipes of a headless level play were sent on, its arguments parsed as the headless mode parses them.</summary>
    private static IReadOnlyList<int> SwipeFrames(params string[] args)
    {
        Assert.True(HeadlessMode.TryParse(args, out _, out _, out _, out _, out var play, out var problem), problem);
        var options = new WorldOptions { LogToConsole = false };
        return HeadlessRunner.Run(options, world =>
        {
            new HostStandIn(new HostStandInOptions { AccountId = "pause", LoginSeconds = 0 }, new UnwatchedAds()).Attach(world);
            var outcome = HeadlessLevel.Run(world, play!, 0, null, TextWriter.Null);
            Assert.Equal(0, outcome.Status);
            return outcome.SwipeFrames!;
        });
    }
}
