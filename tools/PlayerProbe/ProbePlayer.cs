// Opens a game in a running web player as its page would, over the game socket, and checks that the
// game answers: the "hello" and then pictures of the running game. Used by .ci/published.
// dotnet run tools/PlayerProbe/ProbePlayer.cs -- http://127.0.0.1:PORT [PICTURES] [SECONDS]

using System.Net.WebSockets;
using System.Text;

// The exit code is the result for the caller: 2 for bad usage, 1 for a failed probe, 0 for
// success.
if (args.Length < 1 || !Uri.TryCreate(args[0], UriKind.Absolute, out var page))
{
    Console.Error.WriteLine("usage: ProbePlayer.cs http://HOST:PORT [PICTURES] [SECONDS]");
    return 2;
}
var wanted = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120;
// One deadline spans the connection and all the receives together; it does not start again with
// each message.
using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
using var socket = new ClientWebSocket();
socket.Options.SetRequestHeader("Origin", page.GetLeftPart(UriPartial.Authority));
// Names the stage in progress for the failure messages, so it has to move on whenever the probe
// does.
var waitingFor = "the game socket to connect";
var hello = false;
var pictures = 0;
try
{
    await socket.ConnectAsync(new UriBuilder(new Uri(page, "/play")) { Scheme = "ws" }.Uri, bound.Token);
    var buffer = new byte[1 << 20];
    waitingFor = "the game's hello";
    while (pictures < wanted)
    {
        var used = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(used), bound.Token);
            // A message may arrive in several pieces, each appended after the last. The cap keeps
            // at least one byte of room, so a message larger than the 1 MiB buffer is still read
            // to its end; its tail overwrites the last byte, which does not matter for pictures,
            // as they are only counted.
            used = Math.Min(used + r.Count, buffer.Length - 1);
        }
        while (!r.EndOfMessage);
        if (r.MessageType == WebSocketMessageType.Close)
        {
            Console.Error.WriteLine($"probe: the player closed the game socket while waiting for {waitingFor}");
            return 1;
        }
        if (r.MessageType == WebSocketMessageType.Text)
        {
            var text = Encoding.UTF8.GetString(buffer, 0, used);
            // The match is on the exact JSON spelling, without spaces round the colon. An ended
            // game fails the probe even after the hello.
            if (text.Contains("\"t\":\"ended\"", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"probe: the game ended ({text}) while waiting for {waitingFor}");
                return 1;
            }
            if (text.Contains("\"t\":\"hello\"", StringComparison.Ordinal))
            {
                hello = true;
                waitingFor = $"{wanted} pictures of the game";
            }
        }
        else if (hello)
        {
            // A binary message counts as one picture whatever it holds, and those arriving before
            // the hello are ignored.
            pictures++;
        }
    }
    Console.WriteLine($"probe: the game said hello and sent {pictures} pictures");
    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "probe done", CancellationToken.None);
    return 0;
}
catch (Exception e) when (e is OperationCanceledException or WebSocketException)
{
    Console.Error.WriteLine($"probe: {waitingFor} did not happen within {seconds} s ({pictures} pictures; {e.Message})");
    return 1;
}
