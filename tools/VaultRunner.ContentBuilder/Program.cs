using VaultRunner.ContentBuilder;

// Builds assets/Packaged from assets/Sources. Usage: [--sources DIR] [--packaged DIR]; both default
// to the repository's folders. A bad source prints "file(line): error: message" (the form build
// tools and editors pick up) and exits with 1, writing nothing.
var sources = Arg("--sources") ?? Path.Combine(RepoRoot(), "assets", "Sources");
var packaged = Arg("--packaged") ?? Path.Combine(RepoRoot(), "assets", "Packaged");
try
{
    var written = ContentBuild.Run(sources, packaged);
    foreach (var file in written)
    {
        Console.WriteLine("wrote " + file);
    }
    return 0;
}
catch (ContentSourceException e)
{
    Console.Error.WriteLine($"{e.File}({e.Line}): error CONTENT: {e.Reason}");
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
