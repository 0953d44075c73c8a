namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// The content builder's commands and options as they are mistyped: each refused in one line that
/// names it and what the builder takes, with exit 2, before anything is read or written (an
/// unknown command never falls back to a full build).
/// </summary>
public sealed class ContentBuilderOptionsTests
{
    [Theory]
    [InlineData(new[] { "bogus" }, "\"bogus\"")]
    [InlineData(new[] { "biuld" }, "\"biuld\"")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--jobs", "-1" }, "--jobs")]
    [InlineData(new[] { "--jobs", "many" }, "--jobs")]
    [InlineData(new[] { "--jobs" }, "--jobs")]
    [InlineData(new[] { "--no-cache=yes" }, "--no-cache")]
    [InlineData(new[] { "--sources", "/no-such-folder-of-vaultrunner" }, "--sources")]
    [InlineData(new[] { "--sources=" }, "--sources")]
    [InlineData(new[] { "--sources", " " }, "--sources")]
    [InlineData(new[] { "stops" }, "level")]
    [InlineData(new[] { "stops", "three" }, "level")]
    [InlineData(new[] { "stops", "3", "4" }, "\"4\"")]
    [InlineData(new[] { "starway", "0" }, "level")]
    [InlineData(new[] { "generate", "5" }, "to")]
    [InlineData(new[] { "generate", "5", "6", "--salt", "pepper" }, "--salt")]
    [InlineData(new[] { "community-seed", "a.json", "b.json" }, "\"b.json\"")]
    [InlineData(new[] { "report", "--jobs", "2" }, "--jobs")]
    public void AMistypedCommandOrOptionIsRefusedInOneLineAndBuildsNothing(string[] args, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, ContentBuilderProgram.Run(args, output, errors));
        Assert.Equal("", output.ToString());
        var line = Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("content builder", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    /// <summary>The generator takes its settings in every form the command line allows: "--salt=7" is the salt of "--salt 7", a flag may come before the numbers.</summary>
    [Fact]
    public void GenerateTakesItsSettingsInEveryFormTheCommandLineAllows()
    {
        using var spaced = new TempFolder();
        using var joined = new TempFolder();
        Assert.Equal(0, ContentBuilderProgram.Run(["generate", "--sources", spaced.Path, "12", "12", "--salt", "7"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, ContentBuilderProgram.Run(["generate", "--force", "--sources", joined.Path, "12", "12", "--salt=7"], TextWriter.Null, TextWriter.Null));
        var level = Path.Combine(LevelSources.Folder, "Level12.txt");
        Assert.Equal(File.ReadAllText(Path.Combine(spaced.Path, level)), File.ReadAllText(Path.Combine(joined.Path, level)));
    }

    /// <summary>
    /// "--help" and "-h", for the build and each command, print its words and options with what
    /// each does and its defaults, and exit 0 having built nothing. Rows: the arguments, the
    /// lines the help must hold (each with a default when it names one).
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "--sources DIR", "--packaged DIR", "--jobs N" }, new[] { "--no-cache" })]
    [InlineData(new[] { "-h" }, new[] { "--jobs N" }, new string[0])]
    [InlineData(new[] { "build", "--help" }, new[] { "--jobs N" }, new[] { "--no-cache" })]
    [InlineData(new[] { "generate", "-h" }, new[] { "--salt N" }, new[] { "FROM", "TO", "--locked", "--force" })]
    [InlineData(new[] { "stops", "--help" }, new[] { "--sources DIR" }, new[] { "LEVEL" })]
    [InlineData(new[] { "community-seed", "--help" }, new[] { "[FILE]" }, new string[0])]
    public void HelpListsEveryOptionWithItsDefaultAndExitsZero(string[] args, string[] withDefaults, string[] withoutDefaults)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, ContentBuilderProgram.Run(args, output, errors));
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage: content builder", lines[0], StringComparison.Ordinal);
        foreach (var word in withDefaults)
        {
            Assert.Matches(@" +\w.+ \(default: .+\)$", Assert.Single(lines, l => l.StartsWith("  " + word + " ", StringComparison.Ordinal))[(word.Length + 2)..]);
        }
        foreach (var word in withoutDefaults)
        {
            Assert.Matches(@" +\w.+$", Assert.Single(lines, l => l.StartsWith("  " + word + " ", StringComparison.Ordinal))[(word.Length + 2)..]);
        }
        Assert.DoesNotContain(lines, static l => l.StartsWith("wrote ", StringComparison.Ordinal));
    }
}
