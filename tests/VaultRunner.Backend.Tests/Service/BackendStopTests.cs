using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The backend program stopped as a service manager stops it (SIGTERM) while large bodies still
/// arrive over slow links: the requests under way get the host's drain (30 s), and those still
/// arriving after it are cut without a stack or an exception's name in the log.
/// </summary>
public sealed class BackendStopTests
{
    /// <summary>A slow phone link: 25 kB a second, well above the large bodies' minimum rate.</summary>
    private const int BytesPerSecond = 25_000;

    /// <summary>A cloud save the link takes 80 s to send, well past the drain that follows a stop at 6 s.</summary>
    private const int SaveCharacters = 80 * BytesPerSecond;

    [Fact]
    public async Task AStopWhileBodiesStillArrivePastTheDrainLogsNoStack()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "VaultRunner.Backend.dll"), "--urls", "http://127.0.0.1:0", "--db", folder.File("backend.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var name in start.Environment.Keys.Where(static k => k.StartsWith(BackendSettings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        using var backend = Process.Start(start)!;
        var lines = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Take(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is { Length: > 0 } line)
            {
                lines.Enqueue(line);
                if (line.IndexOf("listening on ", StringComparison.Ordinal) is var at and >= 0)
                {
                    // "backend listening on http://127.0.0.1:PORT, storing on ..."
                    listening.TrySetResult(new Uri(line[(at + "listening on ".Length)..].Split(',')[0].Trim()));
                }
            }
        }
        backend.OutputDataReceived += Take;
        backend.ErrorDataReceived += Take;
        backend.BeginOutputReadLine();
        backend.BeginErrorReadLine();
        using var sending = new CancellationTokenSource();
        var saves = new List<Task>();
        try
        {
            await Task.WhenAny(listening.Task, backend.WaitForExitAsync()).WaitAsync(ProgramRun.Patience);
            Assert.True(listening.Task.IsCompleted, "the backend exited before it listened: " + string.Join(" | ", lines));
            var url = await listening.Task;
            // three saves from each of four phones' addresses: the cut races the server's own
            // sign of the abort, which each body meets on its own
            for (var i = 0; i < 12; i++)
            {
                saves.Add(SendSlowlyAsync(url, IPAddress.Parse($"127.0.0.{10 + (i / 3)}"), $"player{i}", sending.Token));
            }
            // the stop 6 s into the bodies, as a service manager's stop comes at any time
            await Task.Delay(TimeSpan.FromSeconds(6));
            Assert.All(saves, static s => Assert.False(s.IsCompleted, "a save ended before the stop"));
            using (var term = Process.Start("kill", ["-TERM", backend.Id.ToString(CultureInfo.InvariantCulture)])!)
            {
                await term.WaitForExitAsync();
            }
            await backend.WaitForExitAsync().WaitAsync(ProgramRun.Patience);
        }
        finally
        {
            sending.Cancel();
            if (!backend.HasExited)
            {
                backend.Kill();
            }
        }
        backend.WaitForExit();
        await Task.WhenAll(saves);
        var all = string.Join(Environment.NewLine, lines);
        Assert.Equal(0, backend.ExitCode);
        Assert.Single(lines, static l => l.Contains("backend stopped", StringComparison.Ordinal));
        Assert.False(lines.Any(static l => l.Contains("Exception", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal)),
            $"an exception or a stack frame logged at the stop:{Environment.NewLine}{all}");
    }

    /// <summary>A cloud save sent from <paramref name="from"/> at <see cref="BytesPerSecond"/> on a connection of its own until the server closes it or the test ends.</summary>
    private static async Task SendSlowlyAsync(Uri url, IPAddress from, string openId, CancellationToken ct)
    {
        var form = $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=1&power=1&data={new string('A', SaveCharacters)}";
        var head = $"POST {BackendPaths.Request} HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n\r\n";
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(url.Host), url.Port), ct);
            await socket.SendAsync(Encoding.ASCII.GetBytes(head), ct);
            var body = Encoding.ASCII.GetBytes(form);
            // a tenth of a second's bytes at a time
            var piece = BytesPerSecond / 10;
            for (var at = 0; at < body.Length; at += piece)
            {
                await socket.SendAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), ct);
                await Task.Delay(100, ct);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // the server closed the connection at its stop, or the test is over
        }
    }
}
