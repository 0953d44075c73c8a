using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Bench;

/// <summary>
/// Cloud-save round trips (an upload then a download of an 8 KiB save) by 64 players at once, each
/// on its own connection, against the backend on loopback: on SQLite, and on PostgreSQL when
/// VAULTRUNNER_PG names a server (the same connection string as the backend tests). One
/// operation is one request, so "Op/s" is requests per second; a round trip is two of them.
/// The garbage collector runs in server mode, as it does for the player and the backend alone.
/// </summary>
[Config(typeof(BenchBackend.ThroughputConfig))]
[GcServer(true)]
public class BackendCloudSaveBenchmarks
{
    public const int Clients = 64;
    public const int RoundTripsPerClient = 16;

    private readonly string save = Convert.ToBase64String(Enumerable.Range(0, 8 * 1024).Select(i => (byte)(i * 31)).ToArray());
    private BenchBackend server = null!;
    private byte[][][] uploads = [];
    private byte[][] downloads = [];

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = "SQLite";

    public static IEnumerable<string> Stores() => BenchBackend.Stores();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        server = await BenchBackend.StartAsync(Store, Clients);
        var openIds = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var login = new ByteArrayContent(BenchBackend.Form(LoginCommands.HostLogin, "bench-user-" + i, ("platform", "2")));
            login.Headers.ContentType = new("application/x-www-form-urlencoded");
            using var response = await server.Http.PostAsync(BackendPaths.Login, login);
            using var reply = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
            return reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
        }));
        uploads = [.. openIds.Select(id => Enumerable.Range(1, RoundTripsPerClient)
            .Select(stage => BenchBackend.Form(CloudSaveCommands.SetData, id, ("stage_id", stage.ToString(CultureInfo.InvariantCulture)), ("data", save), ("power", "5"))).ToArray())];
        downloads = [.. openIds.Select(id => BenchBackend.Form(CloudSaveCommands.GetData, id))];
    }

    [Benchmark(OperationsPerInvoke = Clients * RoundTripsPerClient * 2)]
    public Task CloudSaveRequests() => Task.WhenAll(Enumerable.Range(0, Clients).Select(RoundTripsAsync));

    private async Task RoundTripsAsync(int client)
    {
        for (var i = 0; i < RoundTripsPerClient; i++)
        {
            await SendAsync(uploads[client][i], CloudSaveCommands.SetData);
            await SendAsync(downloads[client], CloudSaveCommands.GetData);
        }
    }

    /// <summary>Posts a form encoded beforehand (encoding is the client's work, not the backend's) and checks the reply's code.</summary>
    private async Task SendAsync(byte[] form, string cmd)
    {
        var content = new ByteArrayContent(form);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var response = await server.Http.PostAsync(BackendPaths.Request, content);
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadAsByteArrayAsync();
        var success = Encoding.UTF8.GetBytes($"[{{\"cmd\":\"{cmd}\",\"code\":0,");
        if (!reply.AsSpan().StartsWith(success))
        {
            throw new InvalidOperationException("the backend refused a cloud-save request: " + Encoding.UTF8.GetString(reply));
        }
    }


    [GlobalCleanup]
    public void Cleanup() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
