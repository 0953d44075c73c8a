using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend;

/// <summary>
/// The service's endpoints: "/req" and "/request" (form posts of the command table),
/// "/V1/IdCard/isMedia" (the media-account check), the remote configuration file and the
/// community's pictures.
/// </summary>
public static class BackendApp
{
    /// <summary>Every command the backend answers.</summary>
    public static CommandTable Commands() => new CommandTable()
        .AddLoginCommands()
        .AddCloudSaveCommands()
        .AddPlayerCommands()
        .AddRankCommands()
        .AddCommunityCommands()
        .AddCityCommands();

    /// <summary>The service over an open store, not yet started.</summary>
    public static WebApplication Build(BackendOptions options, IBackendStore store)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        var forwarded = options.TrustedProxies.Count > 0 ? ForwardedFrom(options.TrustedProxies) : null;
        bool Named(System.Net.IPAddress peer) => forwarded is not null && IsProxy(forwarded, peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer);
        var connections = new ConnectionGuard(options.ConnectionsPerAddress, options.ConnectionsInAll, Named);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(connections.Guard));
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            // one rate rule: the small bodies are read by the server under the large bodies' numbers
            // (a grace the server's heartbeat of a second can time); each large body sets the
            // server's rule aside for the service's own, on the service's clock (LargeBody)
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(options.LargeBodyMinBytesPerSecond,
                options.LargeBodyGrace > minServerGrace ? options.LargeBodyGrace : minServerGrace);
            // what the server reads ahead of a connection's handler, outside the bytes budget of the
            // large bodies (BodyBudget): a connection holds no more than this beyond what it counts
            kestrel.Limits.MaxRequestBufferSize = BodyBudget.LargeBody;
        });
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = BodyBudget.LargeBody);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.Logging.ClearProviders();
        (options.ConfigureLogging ?? BackendLog.UseConsole)(builder.Logging);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // a start that fails is thrown to whoever started the service, who says so in one line:
        // the host's own report of it would print the same failure again with its stack
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // a failed poll of the health address is said once, folded, by the check itself
        builder.Logging.AddFilter(StoreHealthCheck.FrameworkCategory, LogLevel.None);
        var health = new StoreHealthCheck(store, options.Clock);
        builder.Services.AddHealthChecks().AddCheck("database", health);
        var app = builder.Build();

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("VaultRunner.Backend");
        store.BadRow += line => log.LogError("a stored row served otherwise than as stored: {Line}", line);
        store.Warning += line => log.LogWarning("{Line}", line);
        // a proxy the operator did not name makes every player behind it one address, and the
        // replies' addresses name the backend's own host: said once, as it costs the whole site
        var unnamedProxySaid = 0;
        app.Use(async (http, next) =>
        {
            // once said, a request costs no look through the proxies
            if (Volatile.Read(ref unnamedProxySaid) == 0 && http.Request.Headers.ContainsKey("X-Forwarded-For")
                && http.Connection.RemoteIpAddress is { } peer && !Named(peer) && Interlocked.Exchange(ref unnamedProxySaid, 1) == 0)
            {
                log.LogWarning("a request carries X-Forwarded-For from {Peer}, which --proxies does not name: the header is ignored, so every player behind that peer shares its address's paces and connections, and the thumbnails' addresses name this backend's host; name the proxy with --proxies (said once)",
                    ClientAddress.Of(peer));
            }
            await next(http);
        });
        health.Log = log;
        if (forwarded is not null)
        {
            app.UseForwardedHeaders(forwarded);
        }
        // the large bodies' temporary files are the backend's own: what a crash left of them goes now
        var spills = new SpillFolder(options.TempFolder, options.OpenTempFile);
        if (spills.RemoveLeftovers() is { Files: > 0 } left)
        {
            log.LogWarning("removed {Files} temporary files ({Bytes} bytes) left in {Folder} by a backend that stopped without removing them", left.Files, left.Bytes, spills.Path);
        }
        var service = new BackendService(Commands(), store, options, log, spills);
        app.Lifetime.ApplicationStopping.Register(() => log.LogInformation("backend stopping: no new connections; the requests under way are finished"));
        connections.Refusals = service.Refusals;
        app.Lifetime.ApplicationStopped.Register(service.Dispose);
        app.MapHealthChecks(BackendPaths.Health);
        app.MapPost(BackendPaths.Request, http => service.HandleCommandAsync(http, BackendPaths.Request));
        app.MapPost(BackendPaths.Login, http => service.HandleCommandAsync(http, BackendPaths.Login));
        app.MapPost(BackendPaths.MediaCheck, service.HandleMediaCheckAsync);
        app.MapGet(BackendPaths.RemoteConfig, () => RemoteConfig(options.ConfigFile));
        app.MapGet(CommunityPaths.MapThumbnail, async (long id, HttpContext http) =>
            await store.GetThumbnailAsync(id, http.RequestAborted) is { } picture ? Picture(http, picture.Picture, picture.ContentType) : Results.NotFound());
        app.MapGet(CommunityPaths.ProvinceImage, async (int id, HttpContext http) =>
            await store.GetProvinceImageAsync(id, http.RequestAborted) is { } picture ? Picture(http, picture, "image/png") : Results.NotFound());
        return app;
    }

    /// <summary>The shortest grace the server's rate rule takes: more than its heartbeat of a second.</summary>
    private static readonly TimeSpan minServerGrace = TimeSpan.FromSeconds(2);

    private static bool IsProxy(ForwardedHeadersOptions forwarded, System.Net.IPAddress peer) =>
        forwarded.KnownProxies.Any(p => (p.IsIPv4MappedToIPv6 ? p.MapToIPv4() : p).Equals(peer)) || forwarded.KnownIPNetworks.Any(n => n.Contains(peer));

    /// <summary>
    /// The forwarded headers taken from the named proxies alone, the framework's own defaults (the
    /// loopback addresses) cleared: a client that reaches the service some other way cannot name
    /// its own address, nor the host the addresses of its replies name. Only the last hop counts,
    /// the one the nearest proxy saw. The host (X-Forwarded-Host) is the one the player's request
    /// reached the proxy by, so a thumbnail's address leads back through the proxy.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost, ForwardLimit = 1 };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            if (proxy.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(proxy, out var network))
            {
                forwarded.KnownIPNetworks.Add(network);
            }
            else if (System.Net.IPAddress.TryParse(proxy, out var address))
            {
                forwarded.KnownProxies.Add(address);
            }
            else
            {
                throw new ArgumentException($"the proxy \"{proxy}\" is neither an address nor a network (\"10.1.0.0/16\")", nameof(proxies));
            }
        }
        return forwarded;
    }

    /// <summary>
    /// A stored picture: the store serves only the picture types, and the browser is told not to
    /// guess another from the bytes, which a player uploaded.
    /// </summary>
    private static IResult Picture(HttpContext http, byte[] picture, string contentType)
    {
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(picture, contentType);
    }

    /// <summary>The file as it is now (it may be edited while the service runs); 404 when none is given or it is gone.</summary>
    private static IResult RemoteConfig(string? file) =>
        file is not null && File.Exists(file)
            ? Results.File(file, "application/json; charset=utf-8")
            : Results.NotFound();
}
