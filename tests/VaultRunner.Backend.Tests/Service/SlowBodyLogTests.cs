using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using Xunit.Abstractions;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// Bodies trickled over real connections, as a flood of slow clients sends them: one that falls
/// behind the minimum rate is answered 408 with one refusal line for its address, and one whose
/// client goes away part way ends with no line at all. Neither leaves the server's own error line
/// or an exception's text in the log, however far the body had come.
/// </summary>
public sealed class SlowBodyLogTests
{
    private static readonly IPAddress trickling = IPAddress.Parse("127.0.0.6");

    /// <summary>Bodies sent at once from the one address: more than one, so that their refusals fold into one line, and a few, as the server does not fail every such read the same way.</summary>
    private const int Bodies = 8;

    /// <summary>
    /// Sends a form post declaring <paramref name="declared"/> bytes, then <paramref name="bytesPerTenth"/>
    /// bytes every tenth of a second until the server closes the connection or, when
    /// <paramref name="goAwayAfter"/> is given, until then: the client then resets its connection,
    /// as a slow client gives up. Returns the status line the server answered with ("none" when it
    /// closed without one, "given up" when the client closed first).
    /// </summary>
    private static async Task<string> TrickleAsync(string url, int declared, int bytesPerTenth, TimeSpan? goAwayAfter)
    {
        var uri = new Uri(url);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(trickling, 0));
        await socket.ConnectAsync(uri.Host, uri.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {BackendPaths.Request} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {declared}\r\n\r\n"));
        using var patience = new CancellationTokenSource(BackendClient.Patience);
        var reply = new MemoryStream();
        var piece = new byte[1024];
        var part = Encoding.ASCII.GetBytes(new string('p', bytesPerTenth));
        var started = DateTime.UtcNow;
        try
        {
            var receive = socket.ReceiveAsync(piece.AsMemory(), patience.Token).AsTask();
            var sent = 0;
            while (!receive.IsCompleted)
            {
                if (goAwayAfter is { } after && DateTime.UtcNow - started >= after)
                {
                    // closed at once, as a phone's dropped link or a killed client leaves it: the
                    // server sees the connection reset under the body's read
                    socket.LingerState = new LingerOption(true, 0);
                    return "given up";
                }
                if (sent < declared && part.Length > 0)
                {
                    try
                    {
                        await socket.SendAsync(part.AsMemory(0, Math.Min(part.Length, declared - sent)));
                    }
                    catch (SocketException)
                    {
                        // the server answered and closed while the body still came: its reply
                        // arrived before the reset that failed this send, and is read below. On a
                        // busy machine the receive's completion can come after the next send
                        break;
                    }
                    sent += part.Length;
                }
                await Task.WhenAny(receive, Task.Delay(100));
            }
            // the reply, up to the server's close
            for (var got = await receive; got > 0; got = await socket.ReceiveAsync(piece.AsMemory(), patience.Token))
            {
                reply.Write(piece, 0, got);
            }
        }
        catch (SocketException)
        {
            // reset by the server, which is done with the request all the same
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the server had not closed a trickled body's connection {BackendClient.Patience.TotalSeconds} s after it began");
        }
        var text = Encoding.ASCII.GetString(reply.ToArray());
        return text.Length == 0 ? "none" : text[..text.IndexOf('\r', StringComparison.Ordinal)];
    }

    /// <summary>Waits until the server has ended <paramref name="count"/> connections: it writes a request's last lines before it lets its connection go.</summary>
    private static async Task WaitForConnectionsEndedAsync(ListLoggerProvider logs, int count)
    {
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (logs.Lines.Count(static l => l.StartsWith(ConnectionEnded, StringComparison.Ordinal) && l.Contains("stopped.", StringComparison.Ordinal)) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the server had not ended the {count} trickled bodies' connections {BackendClient.Patience.TotalSeconds} s after their clients were done");
            await Task.Delay(10);
        }
    }

    /// <summary>The status line of a body the server ended for falling behind its rate.</summary>
    private const string TimedOut = "HTTP/1.1 408 Request Timeout";

    /// <summary>The server's line for a connection it has let go, at the level the test turns on for it alone.</summary>
    private const string ConnectionEnded = "Debug Microsoft.AspNetCore.Server.Kestrel.Connections: ";

    /// <summary>The grace the server gives a body before its rate counts, the shortest it times.</summary>
    private static readonly TimeSpan grace = TimeSpan.FromSeconds(2);

    private readonly ITestOutputHelper output;

    public SlowBodyLogTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The bodies trickled at once to a backend of their own, their clients giving them up a little
    /// apart, as a crowd's do (each at its own moment of the server's read); what each was answered,
    /// and the backend's log once it has let every connection go.
    /// </summary>
    private static async Task<(string[] Answers, ListLoggerProvider Logs)> TrickleBodiesAsync(int bytesPerTenth, TimeSpan? goAway)
    {
        await using var db = new SqliteScratchDatabase();
        var logs = new ListLoggerProvider();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            // the refusal lines' interval stands: the bodies' refusals of a kind fold into one line
            Clock = new ManualClock(),
            LargeBodyGrace = grace,
            ConfigureLogging = logging => logging.AddProvider(logs).AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Debug),
        });
        var answers = await Task.WhenAll(Enumerable.Range(0, Bodies).Select(i => TrickleAsync(host.Url, BodyBudget.LargeBody, bytesPerTenth, goAway + TimeSpan.FromMilliseconds(37 * i))));
        await WaitForConnectionsEndedAsync(logs, Bodies);
        return (answers, logs);
    }

    /// <summary>
    /// Small bodies (64 KiB declared, the most a small body takes), as the flood of slow clients
    /// sends them: trickled at 300 B/s, below the rate of 4 KiB/s, to the server's 408; or given up
    /// by their clients, trickled or sent at three times the rate, before or after the
    /// rate's grace (2 s here, the shortest the server times).
    /// </summary>
    [Theory]
    [InlineData("a small body trickled to its 408", 30, null)]
    [InlineData("a small body trickled, then given up within the grace", 30, 1_600)]
    [InlineData("a small body trickled, then given up past the grace", 30, 2_600)]
    [InlineData("a small body on pace, then given up", 1_200, 1_500)]
    public async Task ASlowOrAbandonedBodyLeavesNoErrorOfTheServersInTheLog(string what, int bytesPerTenth, int? goAwayAfterMs)
    {
        var goAway = goAwayAfterMs is { } ms ? TimeSpan.FromMilliseconds(ms) : (TimeSpan?)null;
        // the server's own lines, its connections' debug lines aside
        static List<string> Said(ListLoggerProvider logs) => logs.Lines.Where(static l => !l.StartsWith("Debug ", StringComparison.Ordinal)).ToList();
        var (answers, logs) = await TrickleBodiesAsync(bytesPerTenth, goAway);
        var lines = Said(logs);
        // past the grace the server's rate check, made on its heartbeat once a second, may end
        // every body before its client gives it up, and the bodies given up are then not tried:
        // said, and tried again a few times (every attempt's log is held to the rule)
        var allAttempts = new List<string>(lines);
        for (var attempt = 2; goAway > grace && !answers.Contains("given up") && attempt <= 3; attempt++)
        {
            output.WriteLine($"{what}: the server's rate check ended all {Bodies} bodies before their clients gave up; attempt {attempt}");
            (answers, logs) = await TrickleBodiesAsync(bytesPerTenth, goAway);
            lines = Said(logs);
            allAttempts.AddRange(lines);
        }

        Assert.False(allAttempts.Any(static l => l.StartsWith("Error ", StringComparison.Ordinal) || l.StartsWith("Critical ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)),
            $"{what}: an error line or an exception in the log:{Environment.NewLine}{string.Join(Environment.NewLine, allAttempts)}");
        var refusals = lines.Where(static l => l.Contains("request refused with", StringComparison.Ordinal)).ToList();
        var seen = $"the bodies were answered {string.Join(", ", answers)}; the server's log, its connections' lines too:{Environment.NewLine}{string.Join(Environment.NewLine, logs.Lines)}";
        if (goAway is null)
        {
            Assert.True(answers.All(static a => a == TimedOut), $"{what}: {seen}");
            Assert.Single(refusals, static l => l.Contains("/req: request refused with 408: a body arriving slower than its minimum rate (client 127.0.0.6)", StringComparison.Ordinal));
        }
        else
        {
            // past the grace the server's rate check may end a body before its client gives it
            // up: its 408 is as sound an end, and the bodies given up still meet the server in the
            // middle of their read
            Assert.True(answers.All(static a => a is "given up" or TimedOut), $"{what}: {seen}");
            Assert.True(answers.Contains("given up"), $"{what}: {seen}");
            // the server may take the close for a body cut short, and say so
            Assert.True(refusals.Count <= 1, $"{what}: more than one refusal line: {seen}");
        }
    }
}
