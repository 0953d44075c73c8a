using System.Diagnostics;

namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// The builder run from a folder outside the repository, as a build into another output folder
/// (-o) leaves it: it plays the level check on the resources beside the sources it is given, and
/// says in one line when they are not there.
/// </summary>
public class ContentFoldersTests
{
    /// <summary>How long one builder run may take on a busy machine before the test gives up on it.</summary>
    private static readonly TimeSpan builderRun = TimeSpan.FromMinutes(5);

    /// <summary>With and without the cache of passed levels: both paths of the check read the resources.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABuilderOutsideTheRepositoryPlaysOnTheResourcesBesideTheSources(bool cache)
    {
        // the builder and the content in folders of their own: nothing above the builder holds the content
        using var place = new TempFolder();
        using var output = new TempFolder();
        var builder = CopyOfTheBuilder(output.Path);
        SourceFixture.CopyDir(RepoPaths.Sources, place.File("assets/Sources"));
        SourceFixture.CopyDir(RepoPaths.Resources, place.File("assets/Resources"));

        var (code, log, errors) = RunBuilder(builder, place.File("assets/Sources"), place.File("packaged"), cache);

        Assert.True(code == 0, $"the builder exited with {code}:\n{errors}");
        Assert.Equal("", errors);
        Assert.Contains("played in the game ", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(place.File("packaged"), ContentBuild.TableFile)), $"no table file written:\n{log}");
    }

    [Fact]
    public void MissingResourcesAreOneLineNamingTheFolder()
    {
        // the builder and the content in folders of their own: nothing above the builder holds the content
        using var place = new TempFolder();
        using var output = new TempFolder();
        var builder = CopyOfTheBuilder(output.Path);
        SourceFixture.CopyDir(RepoPaths.Sources, place.File("assets/Sources"));

        var (code, log, errors) = RunBuilder(builder, place.File("assets/Sources"), place.File("packaged"), cache: true);

        Assert.True(code == 1, $"the builder exited with {code}:\n{errors}");
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(place.File("assets/Resources") + "(0): error CONTENT: the game's resources are missing", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(place.File("packaged")), $"the builder wrote files without its resources:\n{log}");
    }

    /// <summary>The builder's program and what it loads, out of this test's folder into <paramref name="folder"/> (away from any repository), as a build with -o leaves them.</summary>
    private static string CopyOfTheBuilder(string folder)
    {
        Directory.CreateDirectory(folder);
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(file);
            var tests = name.StartsWith("VaultRunner.ContentBuilder.Tests", StringComparison.Ordinal) || name.StartsWith("VaultRunner.TestSupport", StringComparison.Ordinal);
            if (!tests && (name.StartsWith("VaultRunner.", StringComparison.Ordinal) || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("SkiaSharp", StringComparison.Ordinal)))
            {
                File.Copy(file, Path.Combine(folder, name));
            }
        }
        // the native libraries of this machine's runtime only: every other platform's would be some 450 MB
        var natives = Path.Combine("runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        if (Directory.Exists(Path.Combine(from, natives)))
        {
            SourceFixture.CopyDir(Path.Combine(from, natives), Path.Combine(folder, natives));
        }
        return Path.Combine(folder, "VaultRunner.ContentBuilder.dll");
    }

    private static (int Code, string Output, string Errors) RunBuilder(string builder, string sources, string packaged, bool cache)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // not the repository: nothing may be found from where the build happens to run
            WorkingDirectory = Path.GetDirectoryName(builder)!,
        };
        foreach (var arg in new[] { builder, "--sources", sources, "--packaged", packaged, "--jobs", "4" }.Concat(cache ? [] : ["--no-cache"]))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(builderRun))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the content builder did not end within {builderRun.TotalMinutes} minutes");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
