using VaultRunner.ContentBuilder;

// Builds assets/Packaged from assets/Sources. Usage: [--sources DIR] [--packaged DIR]; both default
// to the repository's folders. A bad source prints "file:line: message" and exits with 1.
var sources = Arg("--sources") ?? Path.Combine(RepoRoot(), "assets", "Sources");
var packaged = Arg("--packaged") ?? Path.Combine(RepoRoot(), "assets", "Packaged");
try
{
    TableSources.Load(sources);
    Console.WriteLine("tables checked: " + sources + " (packaging into " + packaged + " comes with the format layer)");
    return 0;
}
catch (ContentSourceException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static string RepoRoot()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VaultRunner.sln")))
    {
        dir = dir.Parent;
    }
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
