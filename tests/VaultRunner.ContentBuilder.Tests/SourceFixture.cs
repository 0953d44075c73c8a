namespace VaultRunner.ContentBuilder.Tests;

/// <summary>A private copy of the repository's sources that a test may change.</summary>
public sealed class SourceFixture : IDisposable
{
    public SourceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vr-sources-" + Guid.NewGuid().ToString("N"));
        CopyDir(RepoPaths.Sources, Root);
    }

    public string Root { get; }

    public string Table(string file) => Path.Combine(Root, TableSources.Folder, file);

    /// <summary>Replaces the first line that contains <paramref name="find"/>; returns its 1-based number.</summary>
    public int ReplaceLine(string file, string find, string replacement)
    {
        var lines = File.ReadAllLines(Table(file)).ToList();
        var i = lines.FindIndex(l => l.Contains(find, StringComparison.Ordinal));
        Assert.True(i >= 0, $"{file} has no line with {find}");
        lines[i] = replacement;
        File.WriteAllLines(Table(file), lines);
        return i + 1;
    }

    public int AppendLine(string file, string line)
    {
        File.AppendAllText(Table(file), line + "\n");
        return File.ReadAllLines(Table(file)).Length;
    }

    public void Dispose() => Directory.Delete(Root, true);

    /// <summary>A copy of the folder <paramref name="from"/> and everything in it at <paramref name="to"/>.</summary>
    internal static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
