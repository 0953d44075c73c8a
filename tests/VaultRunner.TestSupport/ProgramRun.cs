using System.Diagnostics;
using Xunit;

namespace VaultRunner.TestSupport;

/// <summary>
/// One of the project's programs run as an operator runs it, "dotnet PROGRAM.dll ARGS", from the
/// test's own binaries (a referenced program is copied there with its runtime settings), with
/// what it printed on both streams, in order within each.
/// </summary>
public sealed record ProgramRun(int ExitCode, IReadOnlyList<string> Lines)
{
    /// <summary>Long enough for a start on a machine shared with several test runs; a bad start ends in about a second.</summary>
    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(90);

    /// <summary>Runs <paramref name="program"/> (its assembly's name) until it exits; a run past <see cref="Patience"/> is ended and fails the test, naming it.</summary>
    public static async Task<ProgramRun> RunAsync(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // the machine's own settings of the programs must not leak into a test's run
        foreach (var name in start.Environment.Keys.Where(static k => k.StartsWith("VAULTRUNNER_BACKEND_", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VAULTRUNNER_PLAYER_", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"dotnet {program} did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', start.ArgumentList.Skip(1))} had not exited after {Patience.TotalSeconds} s");
        }
        var lines = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ProgramRun(process.ExitCode, lines);
    }

    /// <summary>
    /// What a refused start must look like: a non-zero exit, one line (the program's own,
    /// <paramref name="startsWith"/>) that names each of <paramref name="names"/>, and no stack frame.
    /// </summary>
    public void AssertRefusedInOneLine(string startsWith, params string[] names)
    {
        var all = string.Join(Environment.NewLine, Lines);
        Assert.False(ExitCode == 0, $"the program exited 0 after a bad start:{Environment.NewLine}{all}");
        Assert.DoesNotContain(Lines, static l => l.StartsWith("at ", StringComparison.Ordinal));
        Assert.True(Lines.Count == 1, $"{Lines.Count} lines, not one:{Environment.NewLine}{all}");
        Assert.StartsWith(startsWith, Lines[0], StringComparison.Ordinal);
        foreach (var name in names)
        {
            Assert.Contains(name, Lines[0], StringComparison.Ordinal);
        }
    }
}
