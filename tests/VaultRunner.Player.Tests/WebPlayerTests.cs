/*
 * Runs the player's server in the test process and talks to it over real HTTP and WebSocket
 * connections, as a browser tab would. Each test starts its own server on a TestGameFactory, whose
 * queues and completion sources show what reached the game and let the test feed sounds, a
 * changing picture or a quit into it. The server and the game work on their own time, so a test
 * waits through Eventually for an effect before it asserts on it. Receive and NextEvent take
 * messages off the socket for good, so a test has to read them in the order they are sent.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public class WebPlayerTests
{
    /// <summary>
    /// An origin of "same" sends the server's own address, null sends no Origin header, and other
    /// text goes out as it stands. The caller disposes the socket.
    /// </summary>
    private static async Task<ClientWebSocket> Connect(PlayerServer server, string? origin = "same")
    {
        var socket = new ClientWebSocket();
        if (origin is not null)
        {
            // ClientWebSocket adds no Origin by itself as a browser does, and its options can't
            // change once connecting has begun, so the header is set here.
            socket.Options.SetRequestHeader("Origin", origin == "same" ? server.Url : origin);
        }
        await Eventually.Within(socket.ConnectAsync(new Uri(server.Url.Replace("http://", "ws://") + "/play"), CancellationToken.None), "the socket to connect");
        return socket;
    }

    /// <summary>
    /// Joins the pieces of one message: each is written behind the last until EndOfMessage. A
    /// message has to fit the buffer of 1 &lt;&lt; 20 = 1,048,576 bytes. A close comes back as type
    /// Close with no bytes.
    /// </summary>
    private static async Task<(WebSocketMessageType type, byte[] data)> Receive(ClientWebSocket socket)
    {
        var buffer = new byte[1 << 20];
        var used = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            // The time limit holds for each piece, not for the whole message.
            r = await Eventually.Within(socket.ReceiveAsync(buffer.AsMemory(used), CancellationToken.None).AsTask(), "a message on the socket");
            used += r.Count;
        }
        while (!r.EndOfMessage);
        return (r.MessageType, buffer[..used]);
    }

    /// <summary>Reads until a text event of type <paramref name="t"/> arrives; frames on the way are skipped.</summary>
    private static async Task<JsonElement> NextEvent(ClientWebSocket socket, string t)
    {
        // Text events of other types are dropped on the way too, so waiting for a later event
        // first loses the earlier one.
        while (true)
        {
            var (type, data) = await Receive(socket);
            if (type == WebSocketMessageType.Close)
            {
                // A close ends the wait at once and names the event that was missing.
                throw new InvalidOperationException($"socket closed before a \"{t}\" event");
            }
            if (type == WebSocketMessageType.Text)
            {
                // The document is not disposed, because the returned element still reads from it.
                var e = JsonDocument.Parse(data).RootElement;
                if (e.GetProperty("t").GetString() == t)
                {
                    return e;
                }
            }
        }
    }

    /// <summary>
    /// Sends the text as one whole message. The task ends when the socket has taken the bytes, not
    /// when the game has seen them, so callers wait for the effect.
    /// </summary>
    private static Task Send(ClientWebSocket socket, string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    [Fact]
    public async Task ServesThePageAndClipsButNothingOutsideTheResources()
    {
        var resources = Path.Combine(Path.GetTempPath(), "vr-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(resources, "Audios"));
        File.WriteAllBytes(Path.Combine(resources, "Audios", "BtnClick.wav"), [1, 2, 3]);
        // Lies beside the resource folder, just where "../secret" leads, so a 404 below means the
        // path was refused and not that the file was absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(resources)!, "secret.wav"), "no");
        await using var server = await PlayerServer.StartAsync(new TestGameFactory(), "--resources", resources);
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        Assert.Contains("<canvas id=\"screen\"", await http.GetStringAsync("/"));
        Assert.Contains("new WebSocket", await http.GetStringAsync("/player.js"));
        var icon = await http.GetAsync("/favicon.ico");
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        Assert.Equal("image/x-icon", icon.Content.Headers.ContentType?.MediaType);
        var ico = await icon.Content.ReadAsByteArrayAsync();
        // An icon file opens with a 6-byte header (reserved 0, type 1, one image, each a
        // little-endian 16-bit number) and a 16-byte entry, so the picture itself starts at 6 + 16
        // = 22.
        Assert.Equal([0, 0, 1, 0, 1, 0], ico[..6]);
        using (var picture = SkiaSharp.SKBitmap.Decode(ico[22..]))
        {
            Assert.Equal((32, 32), (picture.Width, picture.Height));
        }
        var clip = await http.GetAsync("/clips/Audios/BtnClick");
        Assert.Equal("audio/wav", clip.Content.Headers.ContentType?.MediaType);
        // Three bytes are no real sound: the clip is served as it lies on disk, and "BtnClick" in
        // the address finds "BtnClick.wav".
        Assert.Equal([1, 2, 3], await clip.Content.ReadAsByteArrayAsync());
        // Uri folds plain ".." before sending, so the first path leaves as "/secret". The escaped
        // slashes of "..%2F" stay as written, and that path tests the server's own check. The last
        // is simply a clip that isn't there.
        foreach (var bad in new[] { "/clips/../secret", "/clips/%2E%2E/secret", "/clips/Audios/..%2F..%2Fsecret", "/clips/Audios/Missing" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(bad)).StatusCode);
        }
        Directory.Delete(resources, true);
    }

    /// <summary>
    /// The loopback case has another port, so being on the same machine is not enough. "null" is
    /// the header text a browser sends for a page without an origin of its own, while null sends no
    /// header.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example")]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("null")]
    [InlineData(null)]
    public async Task SocketRefusesPagesThePlayerDidNotServe(string? origin)
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        var e = await Assert.ThrowsAsync<WebSocketException>(() => Connect(server, origin));
        // The refusal is the HTTP answer to the handshake, so connecting itself throws and no game
        // is made.
        Assert.Contains("403", e.Message);
        Assert.False(game.Started.Task.IsCompleted);
    }

    [Fact]
    public async Task TabGetsFramesAndSoundsSendsInputAndClosingItEndsTheGame()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        var hello = await NextEvent(socket, "hello");
        Assert.Equal(540, hello.GetProperty("width").GetInt32());
        Assert.Equal(960, hello.GetProperty("height").GetInt32());

        // The next message after hello has to be the first picture; FF D8 are the bytes a JPEG
        // starts with.
        var (type, frame) = await Receive(socket);
        Assert.Equal(WebSocketMessageType.Binary, type);
        Assert.Equal([0xFF, 0xD8], frame[..2]);

        // Of these three only two may arrive: y 1.5 is brought down to 1, id 7 is refused, and id
        // -1 is the mouse. The refused one goes between the others, so if it were let through it
        // would show up in the compared list.
        await Send(socket, """{"t":"pointer","id":0,"phase":"down","x":0.25,"y":1.5}""");
        await Send(socket, """{"t":"pointer","id":7,"phase":"down","x":0.5,"y":0.5}""");
        await Send(socket, """{"t":"pointer","id":-1,"phase":"up","x":0.5,"y":0.75}""");
        game.Sounds.Enqueue(new SoundCue(4, SoundOp.Play, "Audios/BtnClick", 0.5f, 1f, false));
        var sound = await NextEvent(socket, "sound");
        Assert.Equal("play", sound.GetProperty("op").GetString());
        Assert.Equal("Audios/BtnClick", sound.GetProperty("clip").GetString());
        Assert.Equal(4, sound.GetProperty("voice").GetInt64());
        await Eventually.True(() => game.Inputs.Count >= 2, "the input reaching the game");
        // Made is cleared before comparing, so the check holds whatever value the input got on its
        // way.
        Assert.Equal(
            [new PointerInput(0, PointerPhase.Down, 0.25f, 1f), new PointerInput(PointerInput.Mouse, PointerPhase.Up, 0.5f, 0.75f)],
            game.Inputs.Select(i => i with { Made = null }).ToArray());

        // The game's shutdown and the session's leaving the list are separate steps, so each gets
        // its own wait.
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "tab closed", CancellationToken.None);
        await Eventually.Within(game.ShutDown.Task, "the game of the closed tab to shut down");
        await Eventually.True(() => server.Sessions.All.Count == 0, "the session ending");
    }

    [Fact]
    public async Task MalformedMessagesAreRefusedWithAWarningAndTheGameGoesOn()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        await NextEvent(socket, "hello");
        // Two hold a lone surrogate, which is well-formed JSON but can't be read as a string; then
        // come a cut-off object and an array, which has no properties.
        foreach (var bad in new[] { """{"t":"\ud800"}""", """{"t":"pointer","id":0,"phase":"\ud800","x":0,"y":0}""", "{", "[]" })
        {
            await Send(socket, bad);
        }
        // Messages are taken in order, so once this one reaches the game the four before it have
        // been dealt with and their warnings can be counted.
        await Send(socket, """{"t":"pointer","id":0,"phase":"down","x":0.5,"y":0.5}""");
        await Eventually.True(() => game.Inputs.Count == 1, "the good message after the bad ones reaching the game");
        Assert.Single(server.Sessions.All);
        Assert.Equal(4, server.Log.At(Microsoft.Extensions.Logging.LogLevel.Warning).Count(l => l.StartsWith("game socket: message ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task TypedTextReachesTheGameInOrderAndTextOutOfBoundsIsRefusedWithAWarning()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        await NextEvent(socket, "hello");
        // A refused text is dropped whole: the "3" before the escape character doesn't arrive
        // either. Backspace and newline are control characters that are let through. The last text
        // is a good one, so its arrival shows that both refused ones were handled.
        foreach (var json in new[]
        {
            """{"t":"text","text":"12"}""",
            $$"""{"t":"text","text":"{{new string('9', ClientMessage.MaxTextLength + 1)}}"}""",
            """{"t":"text","text":"3\u001b"}""",
            """{"t":"text","text":"\b"}""",
            """{"t":"text","text":"4\n"}""",
        })
        {
            await Send(socket, json);
        }
        await Eventually.True(() => game.Typed.Count == 3, "the good texts reaching the game");
        Assert.Equal(["12", "\b", "4\n"], game.Typed.ToArray());
        var ignored = server.Log.At(Microsoft.Extensions.Logging.LogLevel.Warning).Where(l => l.StartsWith("game socket: message ignored", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [$"game socket: message ignored (text must be a string of 1 to {ClientMessage.MaxTextLength} characters)", "game socket: message ignored (text holds the control character U+001B)"],
            ignored);
        Assert.Single(server.Sessions.All);
    }

    [Fact]
    public async Task StillPictureIsSentOnceAndTheNextFrameSentIsTheChangedOne()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        await NextEvent(socket, "hello");
        var (type, first) = await Receive(socket);
        Assert.Equal(WebSocketMessageType.Binary, type);
        var session = Assert.Single(server.Sessions.All);
        var stepped = session.FramesStepped;
        // Shows that the game keeps stepping while its picture stands still; had those frames been
        // sent, the next Receive would return a grey one.
        await Eventually.True(() => session.FramesStepped > stepped + 30, "thirty frames of a still picture");

        await Send(socket, """{"t":"pointer","id":0,"phase":"down","x":0.5,"y":0.5}""");
        (type, var next) = await Receive(socket);
        Assert.Equal(WebSocketMessageType.Binary, type);
        using var shown = SkiaSharp.SKBitmap.Decode(next);
        Assert.True(shown.GetPixel(0, 0).Red > 200, "the frame after the still ones shows the press");
        // One drawing for the first picture and one for the press; Render returns null in between.
        Assert.Equal(2, game.Drawn);
        Assert.True(SkiaSharp.SKBitmap.Decode(first).GetPixel(0, 0).Red < 200);
        // each picture carries its frame's number, so the page can say which frame it drew
        Assert.Equal([1L, 2L], [JpegFrameNumber.Read(first), JpegFrameNumber.Read(next)]);
    }

    [Fact]
    public async Task TabThatStopsReadingItsSocketGivesTheGameBack()
    {
        // Noise in every frame compresses badly and so fills the socket's buffers; a still picture
        // would be sent once and nothing would ever stall.
        var game = new TestGameFactory { Changing = true };
        await using var server = await PlayerServer.StartAsync(game, "--stall-seconds", "1");
        using var stuck = await Connect(server);
        // the stuck tab reads nothing: once the socket's buffers are full every send waits
        await Eventually.Within(game.ShutDown.Task, "the game of the stalled tab to shut down");
        await Eventually.True(() => server.Sessions.All.Count == 0, "the stuck tab's session ending");
        Assert.Contains(server.Log.At(Microsoft.Extensions.Logging.LogLevel.Warning), l => l.Contains("read nothing for 1 s", StringComparison.Ordinal));

        game.Changing = false;
        // Connecting again works only after the old session has left the list, since a second tab
        // is refused while a game runs. ShutDown is already completed by the first game and can't
        // be awaited for this one.
        using var next = await Connect(server);
        await NextEvent(next, "hello");
    }

    [Fact]
    public async Task GameThatQuitsEndsTheTab()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        await NextEvent(socket, "hello");
        game.QuitNow = true;
        var ended = await NextEvent(socket, "ended");
        Assert.Equal("quit", ended.GetProperty("reason").GetString());
        await Eventually.Within(game.ShutDown.Task, "the game that quit to shut down");
        // Pictures already under way may still follow the "ended" event and are skipped; the first
        // message that isn't a picture has to be the close.
        WebSocketMessageType type;
        do
        {
            (type, _) = await Receive(socket);
        }
        while (type == WebSocketMessageType.Binary);
        Assert.Equal(WebSocketMessageType.Close, type);
    }

    [Fact]
    public async Task RewardedVideoIsShownInTheTabAndItsAnswerReachesTheHost()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var socket = await Connect(server);
        await NextEvent(socket, "hello");
        var session = Assert.Single(server.Sessions.All);
        var sent = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await Eventually.Within(session.Inspect(w =>
        {
            var host = (HostStandIn)w.GetService<HostChannel>().Bridge;
            // Subscribed before the video is asked for, so no message is missed. The handler runs
            // apart from the test's own thread, hence the concurrent queue.
            host.MessageSent += (m, _) => sent.Enqueue(m);
            host.Call("LoadRewardAd");
            return 0;
        }), "the game to ask for a rewarded video");
        // Playing is asked for only once the host reports the video ready.
        await Eventually.True(() => session.Inspect(w => w.GetService<HostChannel>().Bridge.CallBool("IsRewardReady")), "the rewarded video to be ready");
        await session.Inspect(w => { w.GetService<HostChannel>().Bridge.Call("PlayRewardAd"); return 0; });
        var ad = await NextEvent(socket, "ad");
        Assert.Equal("show", ad.GetProperty("op").GetString());
        Assert.Equal("reward", ad.GetProperty("kind").GetString());
        Assert.Equal(5.0, ad.GetProperty("seconds").GetDouble());

        // The tab's answer decides what the host reports: "watched" has to bring the end-of-video
        // message without a CloseRewardEvent before it.
        await Send(socket, """{"t":"ad","kind":"reward","result":"watched"}""");
        await Eventually.True(() => sent.Contains("RewardAdEndPlay"), "the end-of-video message");
        Assert.DoesNotContain("CloseRewardEvent", sent);
    }

    [Fact]
    public async Task SecondTabIsRefusedWhileTheGameRunsButAReloadGetsIt()
    {
        var game = new TestGameFactory();
        await using var server = await PlayerServer.StartAsync(game);
        using var first = await Connect(server);
        await NextEvent(first, "hello");
        // Unlike a foreign origin, a second tab does get its socket; the refusal comes as an
        // "ended" event with the reason "busy".
        using var second = await Connect(server);
        var refused = await NextEvent(second, "ended");
        Assert.Equal("busy", refused.GetProperty("reason").GetString());
        Assert.Single(server.Sessions.All);
        // more tabs refused for the same cause add no line: they are counted (see RefusalLog)
        await Task.WhenAll(Enumerable.Range(0, 9).Select(async _ =>
        {
            using var another = await Connect(server);
            Assert.Equal("busy", (await NextEvent(another, "ended")).GetProperty("reason").GetString());
        }));
        // Ten tabs were refused, the second and nine more, yet the log holds a single line.
        Assert.Equal(["game socket refused: the game is already open in another tab"], server.Log.At(Microsoft.Extensions.Logging.LogLevel.Warning).Where(l => l.StartsWith("game socket refused", StringComparison.Ordinal)));

        // a reload: the old tab's socket closes and the new one connects at once
        await first.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "reload", CancellationToken.None);
        // CloseOutputAsync doesn't wait for the server's reply, so this tab may arrive while the
        // old session is still ending. It must get "hello" all the same; a "busy" answer would be
        // skipped by NextEvent and the test would fail on the close or the time limit.
        using var third = await Connect(server);
        await NextEvent(third, "hello");
    }
}
