using System.Net.WebSockets;
using VaultRunner.Backend;
using VaultRunner.Host;
using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// The web player: serves the page, and runs one game per tab that opens the page's socket.
/// Endpoints: "/" the page, "/player.js" and "/drawlist.js" its scripts, "/favicon.ico" its icon, "/clips/{path}" the game's sound files,
/// "/frame/{address}" the pictures and fonts the draw lists name (<see cref="FrameAssetStore"/>),
/// "/play" the game socket (same-origin pages only).
/// </summary>
public static class WebPlayer
{
    private const int MaxMessageBytes = 4096;

    /// <summary>
    /// Serves the game until the process is told to stop. A setting it does not know or allow
    /// (exit 2), content it cannot run, a port in use, an address it cannot take or a data folder
    /// it cannot write (exit 1) is one line on <paramref name="errors"/>, before anything is served.
    /// </summary>
    public static int Run(string[] args, IGameFactory game, TextWriter output, TextWriter errors)
    {
        var table = PlayerSettings.Table();
        if (table.WriteHelpIfAsked(args, output, PlayerSettings.Usage))
        {
            return 0;
        }
        PlayerOptions options;
        try
        {
            options = PlayerOptions.From(table.Read(args, Environment.GetEnvironmentVariables()));
        }
        catch (SettingsException e)
        {
            errors.WriteLine($"VaultRunner player: {e.Message}");
            return 2;
        }
        if (game.MissingContent(options.ResourcesDirectory) is { } missing)
        {
            errors.WriteLine($"VaultRunner player: cannot start: {missing}");
            return 1;
        }
        if (Unwritable(options.DataDirectory) is { } reason)
        {
            // the saves, the account and the backend stand-in's database all live there: say so once, naming it
            errors.WriteLine($"VaultRunner player: cannot start: the data folder (--data) {options.DataDirectory} cannot be written: {reason}");
            return 1;
        }
        WebApplication app;
        try
        {
            app = Build(options, game);
            app.Start();
        }
        catch (Exception e)
        {
            // which port, which folder, which database: a stack says nothing more to whoever runs it
            errors.WriteLine($"VaultRunner player: cannot start: {BackendLog.OneLine(e)}");
            return 1;
        }
        using (app)
        {
            foreach (var url in app.Urls)
            {
                app.Logger.LogInformation("VaultRunner player: open {Url}/ in a browser", url);
            }
            app.WaitForShutdown();
        }
        return 0;
    }

    /// <summary>Why <paramref name="folder"/> cannot be made or written to, or null when it can: a file is made in it and removed.</summary>
    private static string? Unwritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied";
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The player, not yet started; "--urls" defaults to <see cref="PlayerOptions.DefaultUrl"/>.
    /// <paramref name="configure"/> may add to the builder first (a test's log sink).
    /// </summary>
    public static WebApplication Build(string[] args, IGameFactory game, Action<WebApplicationBuilder>? configure = null) =>
        Build(PlayerOptions.From(args, new System.Collections.Hashtable()), game, configure);

    /// <summary>The player on settings already read, not yet started.</summary>
    public static WebApplication Build(PlayerOptions options, IGameFactory game, Action<WebApplicationBuilder>? configure = null)
    {
        // the settings were read and checked from the table alone: the framework reads none of its own
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        BackendLog.UseConsole(builder.Logging);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // the player says where it listens in its own line
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // a start that fails is told by Run in one line, not again by the host with its stack
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // A game thread sends its tab each frame: the socket's send runs on the thread that wrote
        // it, not after a hop to an I/O thread (about a tenth of a streaming tab's CPU), and what a
        // socket reads is handled where it was read. Nothing here blocks on those threads: the page
        // handlers answer from memory or stream files, and a tab's messages are queued for its game.
        builder.WebHost.UseSockets(static o => o.UnsafePreferInlineScheduling = true);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(game);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<PlayerSessions>();
        builder.Services.AddSingleton<FrameAssetStore>();
        // without an address of its own the player runs the backend, started before the player
        // serves and failing its start when it cannot open its store
        var ownBackend = new OwnBackend(options);
        if (options.BackendUrl is null)
        {
            builder.Services.AddHostedService(_ => ownBackend);
        }
        configure?.Invoke(builder);
        var app = builder.Build();
        ownBackend.Log = app.Logger;
        app.Lifetime.ApplicationStarted.Register(ownBackend.Report);

        var log = app.Logger;
        Directory.CreateDirectory(options.DataDirectory);
        var hostOptions = new HostStandInOptions
        {
            AccountId = AccountStore.LoadOrCreate(options.DataDirectory, line => log.LogError("{Line}", line)),
            LoginFailureCode = options.LoginFailureCode,
        };
        if (options.BackendUrl is { } remote)
        {
            // told at start, not when a player taps a map: a backend that does not answer, or a key that is not its own
            app.Lifetime.ApplicationStarted.Register(() => _ = BackendKeyCheck.RunAsync(remote, hostOptions.AccountId, options.MapKey, log, app.Lifetime.ApplicationStopping));
        }
        var sessions = app.Services.GetRequiredService<PlayerSessions>();
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            log.LogInformation("player stopping: the games under way are ended and saved");
            sessions.StopAllAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        });
        // the games of a player that runs its own backend are given its address once it listens
        var backendUrl = options.BackendUrl ?? "";
        if (options.BackendUrl is null)
        {
            ownBackend.Started = url => backendUrl = url;
        }

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.MapGet("/", () => PageAssets.Result("index.html"));
        app.MapGet("/player.js", () => PageAssets.Result("player.js"));
        app.MapGet("/drawlist.js", () => PageAssets.Result("drawlist.js"));
        app.MapGet("/favicon.ico", () => Results.Bytes(Favicon.Ico, "image/x-icon"));
        app.MapGet("/clips/{**clip}", (string clip) =>
            ClipFiles.Resolve(options.ResourcesDirectory, clip) is { } file
                ? Results.File(file.Path, file.ContentType)
                : Results.NotFound());
        // refused tabs are told once per cause, then counted: a crowd of tabs must not flood the log
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var refused = new SocketRefusals(
            RefusalLog.ForSockets(line => log.LogWarning("{Line}", line), clock),
            RefusalLog.ForSockets(line => log.LogWarning("{Line}", line), clock));
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            refused.ForeignOrigin.Flush();
            refused.Busy.Flush();
        });
        var frameAssets = app.Services.GetRequiredService<FrameAssetStore>();
        app.MapGet("/frame/{**name}", (string name, HttpContext context) =>
        {
            if (!frameAssets.TryGet(name, out var bytes, out var type))
            {
                return Results.NotFound();
            }
            // a content address never changes what it names
            context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.Bytes(bytes, type);
        });
        app.Map("/play", context => Play(context, game, options, backendUrl, hostOptions, sessions, frameAssets, log, refused, () => LoopbackOnly(app)));
        return app;
    }

    /// <summary>The player listens on loopback addresses only (the default).</summary>
    private static bool LoopbackOnly(WebApplication app) =>
        app.Urls.Count > 0 && app.Urls.All(u => Uri.TryCreate(u, UriKind.Absolute, out var uri) && OriginCheck.IsLoopbackName(uri.Host));

    private sealed record SocketRefusals(RefusalLog ForeignOrigin, RefusalLog Busy);

    private static async Task Play(HttpContext context, IGameFactory game, PlayerOptions options, string backendUrl, HostStandInOptions hostOptions, PlayerSessions sessions, FrameAssetStore frameAssets, ILogger log, SocketRefusals refused, Func<bool> loopbackOnly)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!OriginCheck.Allows(context.Request, loopbackOnly()))
        {
            refused.ForeignOrigin.Refused($"origin \"{context.Request.Headers.Origin}\" is not this player ({context.Request.Host.Value})");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // the page says how it draws and its screen in device pixels: "?picture=list&w=1080&h=1920"
        var query = context.Request.Query;
        var drawList = query["picture"] == "list";
        var (width, height) = (ScreenSize.PictureWidth, ScreenSize.PictureHeight);
        if (drawList && long.TryParse(query["w"], out var w) && long.TryParse(query["h"], out var h))
        {
            if (ScreenSize.TryCheck(w, h, out var why))
            {
                (width, height) = ((int)w, (int)h);
            }
            else
            {
                log.LogWarning("game socket: screen {W} x {H} refused ({Reason}); the game keeps {Width} x {Height}", w, h, why, width, height);
            }
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        if (await sessions.ClaimAsync(TimeSpan.FromSeconds(5), context.RequestAborted) is not { } id)
        {
            refused.Busy.Refused("the game is already open in another tab");
            await Quietly(socket.SendAsync("{\"t\":\"ended\",\"reason\":\"busy\"}"u8.ToArray(), WebSocketMessageType.Text, true, context.RequestAborted));
            await Quietly(socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "already open in another tab", context.RequestAborted));
            return;
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var streamer = new FrameStreamer((bytes, text, ct) =>
            socket.SendAsync(bytes, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, ct), options.SendStallLimit);
        var session = new GameSession(game, new SessionSettings
        {
            Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataDirectory = options.DataDirectory,
            BackendUrl = backendUrl,
            MapKey = options.MapKey,
            ResourcesDirectory = options.ResourcesDirectory,
            Host = hostOptions,
            DrawList = drawList,
            Width = width,
            Height = height,
        }, streamer, line => log.LogInformation("[game {Id}] {Line}", id, line), frameAssets);
        sessions.Add(id, session);
        log.LogInformation("game {Id} started", id);
        session.Start();
        var sending = streamer.RunAsync(stop.Token);
        var receiving = Receive(socket, session, log, stop.Token);
        try
        {
            await Task.WhenAny(receiving, session.Completion, sending);
        }
        finally
        {
            // the tab went, the game quit or the socket failed: end the game, let it save, say goodbye
            session.Stop();
            await session.Completion;
            streamer.Complete();
            await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(2)));
            if (!sending.IsCompleted)
            {
                stop.Cancel();
            }
            await Quietly(sending);
            if (streamer.Stalled)
            {
                log.LogWarning("game {Id}: the tab read nothing for {Seconds} s; its game has ended", id, options.SendStallLimit.TotalSeconds);
            }
            // a cancelled receive aborts the socket: close properly first, then wait for the tab's answer
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await Quietly(socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "game ended", CancellationToken.None));
            }
            await Task.WhenAny(receiving, Task.Delay(TimeSpan.FromSeconds(2)));
            stop.Cancel();
            await Quietly(receiving);
            // said before the game leaves the list, so whoever sees the list without it finds the line
            log.LogInformation("game {Id} ended", id);
            sessions.Remove(id);
        }
    }

    private static async Task Receive(WebSocket socket, GameSession session, ILogger log, CancellationToken cancel)
    {
        var buffer = new byte[MaxMessageBytes];
        var refusals = RefusalLog.ForMessages(line => log.LogWarning("{Line}", line), TimeProvider.System);
        try
        {
            await ReceiveMessages(socket, session, refusals, buffer, cancel);
        }
        finally
        {
            refusals.Flush();
        }
    }

    private static async Task ReceiveMessages(WebSocket socket, GameSession session, RefusalLog refusals, byte[] buffer, CancellationToken cancel)
    {
        while (socket.State == WebSocketState.Open && !cancel.IsCancellationRequested)
        {
            var used = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (used == buffer.Length)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", cancel);
                    return;
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(used), cancel);
                used += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            if (result.MessageType != WebSocketMessageType.Text)
            {
                refusals.Refused("a binary message");
                continue;
            }
            var json = System.Text.Encoding.UTF8.GetString(buffer, 0, used);
            if (!ClientMessage.TryApply(json, session, out var error))
            {
                refusals.Refused(error);
            }
            // a tab whose one-off messages fill its game's queue waits on its socket
            await session.RoomForPage().WaitAsync(cancel);
        }
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception)
        {
            // tearing down a socket that already failed: nothing left to tell anyone
        }
    }
}
