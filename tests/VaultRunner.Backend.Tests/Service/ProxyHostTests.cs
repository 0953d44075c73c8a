using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// Behind a reverse proxy the addresses a reply names (a map's thumbnail) lead back through the
/// proxy: the host and scheme the player's request reached the proxy by, taken from the proxy's
/// forwarded headers, and only from a proxy the operator named.
/// </summary>
public sealed partial class ProxyHostTests
{
    /// <summary>The thumbnail address of the newest map, asked with <paramref name="headers"/>.</summary>
    private static async Task<string> ThumbnailAddressAsync(BackendClient client, params (string Name, string Value)[] headers)
    {
        foreach (var (name, value) in headers)
        {
            client.Headers.Add(name, value);
        }
        var reader = await client.LoginAsync("a player behind the proxy");
        var list = await client.CommandAsync(CommunityCommands.NewerList, reader);
        Assert.Equal(0, BackendClient.Code(list));
        return list.GetProperty("data")[0].GetProperty("url").GetString()!;
    }

    [Theory]
    [InlineData("127.0.0.1", "https://games.example.test:8443/community/maps/")]
    [InlineData("127.0.0.0/8", "https://games.example.test:8443/community/maps/")]
    [InlineData("10.0.0.5", null)]
    [InlineData("", null)]
    public async Task AThumbnailAddressNamesTheForwardedHostOnlyFromANamedProxy(string proxies, string? expected)
    {
        await using var db = new SqliteScratchDatabase();
        var logs = new ListLoggerProvider();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            TrustedProxies = proxies.Length > 0 ? [proxies] : [],
            ConfigureLogging = logging => logging.AddProvider(logs),
        });
        using var client = new BackendClient(host.Url);
        var address = await ThumbnailAddressAsync(client, ("X-Forwarded-Host", "games.example.test:8443"), ("X-Forwarded-Proto", "https"), ("X-Forwarded-For", "203.0.113.7"));
        // from any other peer the headers are its own say-so: the address is the backend's own
        Assert.StartsWith(expected ?? host.Url + "/community/maps/", address, StringComparison.Ordinal);
        // and the operator is told so once, however many requests carry them (the login and the list here)
        var warnings = logs.Lines.Where(static l => l.Contains("X-Forwarded-For from 127.0.0.1, which --proxies does not name", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected is null ? 1 : 0, warnings.Count);
    }

    private static string? Nginx() =>
        new[] { "/usr/sbin/nginx" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Select(static f => Path.Combine(f, "nginx")))
            .FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [GeneratedRegex("```nginx\\n(?<block>.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>
    /// The README's nginx block as it stands, its two instances both this test's backend, in front
    /// of it: a player reaching the proxy by its own name is served thumbnail addresses of that
    /// name, which the proxy then serves. A map upload as large as its fields allow (a thumbnail
    /// near its bound) is held in the proxy's memory: nginx warns of every body it has to write
    /// to a temporary file, which by default is every one past 16 KB.
    /// </summary>
    [SkippableFact]
    public async Task TheReadmesNginxBlockHandsTheThumbnailAddressesOfTheProxy()
    {
        var nginx = Nginx();
        Skip.If(nginx is null, "nginx is not installed (.ci/install installs it)");
        await using var db = new SqliteScratchDatabase();
        await using var host = await BackendHost.StartAsync(db.Options with { TrustedProxies = ["127.0.0.1"], ConfigureLogging = _ => { } });
        var backend = new Uri(host.Url);
        var readme = await File.ReadAllTextAsync(Path.Combine(RepoPaths.Root, "README.md"));
        var block = NginxBlock().Match(readme).Groups["block"].Value;
        Assert.Contains("proxy_pass", block, StringComparison.Ordinal);
        var port = FreePort();
        using var folder = new TempFolder();
        block = block.Replace("127.0.0.1:5090", $"127.0.0.1:{backend.Port}", StringComparison.Ordinal)
            .Replace("127.0.0.1:5091", $"127.0.0.1:{backend.Port}", StringComparison.Ordinal)
            .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal);
        await File.WriteAllTextAsync(folder.File("nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{folder.File("nginx.pid")}};
            error_log {{folder.File("error.log")}} warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{folder.File("body")}};
                proxy_temp_path {{folder.File("proxy")}};
            {{block}}
            }
            """);
        using var proxy = Process.Start(new ProcessStartInfo(nginx!, ["-p", folder.Path, "-c", folder.File("nginx.conf"), "-e", folder.File("error.log")])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            using var client = new BackendClient($"http://127.0.0.1:{port}");
            // the name the player's request reached the proxy by, as a browser sends it
            client.Headers.Host = $"games.example.test:{port}";
            await ProxyListeningAsync(proxy, port, folder.File("error.log"));
            var address = await ThumbnailAddressAsync(client);
            Assert.StartsWith($"http://games.example.test:{port}/community/maps/", address, StringComparison.Ordinal);
            using var picture = await client.GetAsync(new Uri(address).PathAndQuery);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);

            var author = await client.LoginAsync("an author behind the proxy");
            var thumbnail = CommunityForms.LargeThumbnail(FieldLimits.Thumbnail * 3 / 4 - 2_000);
            Assert.True(thumbnail.Length <= FieldLimits.Thumbnail, $"a thumbnail of {thumbnail.Length} characters, past the field's bound");
            Assert.Equal(0, BackendClient.Code(await CommunityForms.UploadAsync(client, author, thumbnail: thumbnail)));
            var errors = await File.ReadAllTextAsync(folder.File("error.log"));
            Assert.DoesNotContain("buffered to a temporary file", errors, StringComparison.Ordinal);
        }
        finally
        {
            proxy.Kill();
            await proxy.WaitForExitAsync();
        }
    }

    /// <summary>Waits, a connection attempt at a time, until nginx listens; one that exited or took too long fails with its error log.</summary>
    private static async Task ProxyListeningAsync(Process proxy, int port, string errorLog)
    {
        using var patience = new CancellationTokenSource(BackendClient.Patience);
        while (true)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port, patience.Token);
                return;
            }
            catch (SocketException) when (!proxy.HasExited)
            {
                // not listening yet: nginx reads its configuration first
                await Task.Delay(20, patience.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Assert.Fail($"nginx did not listen on {port}: {(File.Exists(errorLog) ? await File.ReadAllTextAsync(errorLog) : "no error log")}");
            }
        }
    }
}
