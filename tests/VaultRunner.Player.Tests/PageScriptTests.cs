using System.Text.RegularExpressions;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page's own files (its scripts, its page and their styles) kept to a line a reader takes in
/// whole: the build's formatter reads C# only, so this holds the page to it.
/// </summary>
public class PageScriptTests
{
    /// <summary>The longest line the page's files may have, in characters.</summary>
    public const int MaxLineLength = 120;

    private static readonly string folder = Path.Combine(RepoPaths.Root, "src", "VaultRunner.Player", "wwwroot");

    [Fact]
    public void EveryLineOfThePagesFilesFitsTheLineLength()
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f) is ".js" or ".html" or ".css")
            .ToList();
        Assert.Contains(files, f => Path.GetFileName(f) == "drawlist.js");
        var tooLong = files
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (File: Path.GetFileName(f), Line: i + 1, line.Length)))
            .Where(l => l.Length > MaxLineLength)
            .Select(l => $"{l.File}:{l.Line} has {l.Length} characters")
            .ToList();
        Assert.True(tooLong.Count == 0, $"lines over {MaxLineLength} characters: " + string.Join("; ", tooLong));
    }

    /// <summary>
    /// The drawer's notes to itself say what they are by the names of its table (<c>Note</c>), as
    /// its other codes do: each kind its own value, every note posted as [kind, ...] of the table,
    /// and none read as a bare number.
    /// </summary>
    [Fact]
    public void TheDrawersNotesToItselfAreNamedInItsTable()
    {
        var script = File.ReadAllText(Path.Combine(folder, "drawlist.js"));
        var table = Regex.Match(script, @"const Note = Object\.freeze\(\{(?<body>[^}]*)\}\)");
        Assert.True(table.Success, "drawlist.js declares no `const Note = Object.freeze({ ... })`");
        var values = Regex.Matches(table.Groups["body"].Value, @"\w+:\s*(?<value>\d+)").Select(m => m.Groups["value"].Value).ToList();
        Assert.True(values.Count >= 2, $"the table of notes holds {values.Count} kinds");
        Assert.Equal(values.Count, values.Distinct().Count());
        var posted = Regex.Matches(script, @"postMessage\((?<note>[^)]*)\)").Select(m => m.Groups["note"].Value).ToList();
        Assert.NotEmpty(posted);
        Assert.All(posted, note => Assert.StartsWith("[Note.", note));
        Assert.Empty(Regex.Matches(script, @"e\.data(\[0\])? *[<>=!]+ *\d").Select(m => m.Value));
    }
}
