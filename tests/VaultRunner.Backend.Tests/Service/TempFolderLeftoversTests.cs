/*
 * Runs the real backend as child processes, since only a killed process leaves its files behind.
 * StartAsync launches one, reads its output until the listening line gives the URL, and hands back
 * a Running that owns the process and collects its lines. The test holds an upload half done,
 * starts a second backend beside the first, kills the first, then starts again on the same
 * database. All the backends share one temporary folder, and BodyFiles looks into it between the
 * steps.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The backend program killed while a large body waits on disk leaves the body's temporary file;
/// the next start in the same folder removes it, and only it: a file another running backend
/// holds, and a file that is none of the backend's, stay.
/// </summary>
public sealed partial class TempFolderLeftoversTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Temp => folder.File("temp");

    /// <summary>
    /// A folder not yet created counts as empty, because Directory.GetFiles would throw on it.
    /// </summary>
    private string[] BodyFiles() => Directory.Exists(Temp) ? Directory.GetFiles(Temp, SpillFolder.FilePattern) : [];

    /// <summary>
    /// The captured URL ends at the first space or comma, so text after it on the line stays out.
    /// </summary>
    [GeneratedRegex(@"backend listening on (http://[^ ,]+)")]
    private static partial Regex Listening();

    /// <summary>A running backend program, its output kept.</summary>
    private sealed class Running(Process process, string url, List<string> lines) : IDisposable
    {
        public Process Process => process;

        public string Url => url;

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Output callbacks add lines on other threads, so a reader takes the same lock and
                // gets a copy it can enumerate while more arrive.
                lock (lines)
                {
                    return [.. lines];
                }
            }
        }

        public void Dispose()
        {
            // The test kills one backend itself; Kill is only for a process still running.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>Starts the program on its own database and the shared temporary folder, with little memory for the large bodies (they go to disk), and waits until it listens.</summary>
    private async Task<Running> StartAsync(string db)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Both memory limits, 262144 and 65536 bytes, lie far below the test's body of about
        // 1,000,000, which therefore goes to disk.
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "VaultRunner.Backend.dll"), "--urls", BackendOptions.LoopbackAnyPort, "--db", folder.File(db),
            "--temp-folder", Temp, "--body-bytes-in-flight", "262144", "--body-bytes-per-address", "65536",
        })
        {
            start.ArgumentList.Add(arg);
        }
        // Settings inherited from the test run's environment would change the backend under test.
        // ToList copies the names first, as the loop removes from the collection it reads.
        foreach (var name in start.Environment.Keys.Where(static k => k.StartsWith(BackendSettings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        var process = Process.Start(start)!;
        var lines = new List<string>();
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // output callback that sets the result.
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Take(string? line)
        {
            // A null line marks the end of a stream. If the URL was found before, TrySetException
            // changes nothing.
            if (line is null)
            {
                url.TrySetException(new InvalidOperationException("the backend ended before it listened"));
                return;
            }
            lock (lines)
            {
                lines.Add(line);
            }
            if (Listening().Match(line) is { Success: true } found)
            {
                url.TrySetResult(found.Groups[1].Value);
            }
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // This one has no URL yet; it exists so that a failed start can still kill the process.
        var running = new Running(process, string.Empty, lines);
        try
        {
            var listening = await url.Task.WaitAsync(ProgramRun.Patience);
            return new Running(process, listening, lines);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            running.Dispose();
            throw new TimeoutException($"the backend did not listen within {ProgramRun.Patience.TotalSeconds} s: {string.Join(" | ", lines)}", e);
        }
    }

    [Fact]
    public async Task AStartRemovesTheTemporaryFilesOfABackendKilledWhileABodyWaitedOnDisk()
    {
        Directory.CreateDirectory(Temp);
        var notOurs = Path.Combine(Temp, "operator-notes.txt");
        await File.WriteAllTextAsync(notOurs, "kept");
        using var first = await StartAsync("first.db");
        using var client = new BackendClient(first.Url);
        var ann = await client.LoginAsync("ann");
        var form = $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={ann}&stage_id=4&power=1&data={new string('a', 1_000_000)}";
        // Completing this task releases the last 10 characters of the form, so until then the save
        // cannot finish.
        var rest = new TaskCompletionSource();
        var held = client.PostAsync(BackendPaths.Request, LargeBodyBackend.Held(form, form.Length - 10, rest.Task));
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        // Half the body on disk is enough to show that it spilled; the deadline turns a body that
        // never does into a failure.
        while (BodyFiles().Sum(f => new FileInfo(f).Length) < 500_000)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the held save had {BodyFiles().Length} files on disk after {BackendClient.Patience.TotalSeconds} s");
            await Task.Delay(20);
        }
        var left = BodyFiles();

        // another backend started on the same folder leaves the running one's file alone
        using (var beside = await StartAsync("beside.db"))
        {
            Assert.Equal(left, BodyFiles());
            Assert.DoesNotContain(beside.Lines, l => l.Contains("removed", StringComparison.Ordinal));
        }

        // Kill gives the backend no chance to delete its file, and waiting for the exit ensures it
        // no longer holds it when the next one starts.
        first.Process.Kill();
        await first.Process.WaitForExitAsync().WaitAsync(ProgramRun.Patience);
        // the rest goes to a backend that is gone
        rest.SetResult();
        // Which exception comes depends on how the connection broke, so any will do.
        await Assert.ThrowsAnyAsync<Exception>(() => held);
        Assert.True(left.All(File.Exists), "a backend killed with its body on disk left no file: the test shows nothing");

        // The same database as the killed backend's, so the login at the end can show that ann
        // kept her id.
        using var again = await StartAsync("first.db");
        Assert.True(BodyFiles().Length == 0, $"the start left {BodyFiles().Length} temporary files of the killed backend: {string.Join(", ", BodyFiles().Select(Path.GetFileName))}");
        Assert.Contains(again.Lines, l => l.Contains($"removed {left.Length} temporary files", StringComparison.Ordinal));
        Assert.True(File.Exists(notOurs), "the start removed a file that is none of the backend's");
        using var again2 = new BackendClient(again.Url);
        Assert.Equal(ann, await again2.LoginAsync("ann"));
    }
}
