using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>Posts forms to a running backend as the game does: "cmd", "game_id", "open_id", then the command's fields.</summary>
/// <remarks>
/// Its connections leave from <paramref name="from"/> (a loopback address: the whole 127.0.0.0/8
/// reaches the service), so a test sets clients on addresses of their own as phones are.
/// </remarks>
public sealed class BackendClient(string url, IPAddress? from = null) : IDisposable
{
    public const string GameId = "1001";

    /// <summary>How long a request may go unanswered: long enough for a machine four times oversubscribed.</summary>
    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(120);

    private readonly HttpClient http = new(From(from)) { BaseAddress = new Uri(url), Timeout = Patience };

    private static SocketsHttpHandler From(IPAddress? from) => new()
    {
        ConnectCallback = from is null ? null : async (context, ct) =>
        {
            var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>The backend's address, scheme, host and port, without a trailing slash.</summary>
    public string Url => url;

    /// <summary>Headers every request carries (a reverse proxy's X-Forwarded-For, say).</summary>
    public System.Net.Http.Headers.HttpRequestHeaders Headers => http.DefaultRequestHeaders;

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
            fields.Where(f => f.Name == "cmd").Select(f => $"{path} {f.Value}").FirstOrDefault() ?? path);

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, HttpContent content) => PostAsync(path, content, path);

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, HttpContent content, string what)
    {
        try
        {
            using var response = await http.PostAsync(path, content);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (TaskCanceledException e) when (e.InnerException is TimeoutException)
        {
            throw new TimeoutException($"no answer to the post of {what} within {Patience.TotalSeconds} s", e);
        }
    }

    /// <summary>
    /// Posts a body the service should refuse for its size. The service may answer 413 and close the
    /// connection while the client is still sending, so a broken connection counts as refused too.
    /// </summary>
    public async Task<bool> PostIsRefusedForSizeAsync(string path, HttpContent content)
    {
        try
        {
            using var response = await http.PostAsync(path, content);
            return response.StatusCode == HttpStatusCode.RequestEntityTooLarge;
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            return true;
        }
    }

    public Task<bool> PostIsRefusedForSizeAsync(string path, params (string Name, string Value)[] fields) =>
        PostIsRefusedForSizeAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public Task<HttpResponseMessage> GetAsync(string path) => http.GetAsync(path);

    /// <summary>A command's whole reply text, after checking it is a 200.</summary>
    public async Task<string> CommandTextAsync(string path, string cmd, string openId, params (string Name, string Value)[] fields)
    {
        var (status, body) = await PostAsync(path, [("cmd", cmd), ("game_id", GameId), ("open_id", openId), .. fields]);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>Element 0 of a command's reply array (the array must hold just that one).</summary>
    public async Task<JsonElement> CommandAsync(string cmd, string openId, params (string Name, string Value)[] fields) =>
        Element(await CommandTextAsync(BackendPaths.Request, cmd, openId, fields));

    public async Task<JsonElement> LoginCommandAsync(string cmd, string hostUserId, params (string Name, string Value)[] fields) =>
        Element(await CommandTextAsync(BackendPaths.Login, cmd, hostUserId, fields));

    /// <summary>The open id the backend hands to the host user.</summary>
    public async Task<string> LoginAsync(string hostUserId)
    {
        var reply = await LoginCommandAsync(LoginCommands.HostLogin, hostUserId, ("platform", "2"));
        Assert.Equal(0, reply.GetProperty("code").GetInt32());
        return reply.GetProperty("data").GetProperty("open_id").GetString()!;
    }

    public async Task<int> UploadAsync(string openId, int stage, string save, int power = 5) =>
        Code(await CommandAsync(CloudSaveCommands.SetData, openId, ("stage_id", Text(stage)), ("data", save), ("power", Text(power))));

    public async Task<string?> DownloadAsync(string openId)
    {
        var reply = await CommandAsync(CloudSaveCommands.GetData, openId);
        return Code(reply) == 0 ? reply.GetProperty("data").GetString() : null;
    }

    /// <summary>
    /// The reply's "code": a JSON number, but for the map fetch, whose reply is a record of text
    /// fields and carries it as decimal text.
    /// </summary>
    public static int Code(JsonElement reply) =>
        reply.TryGetProperty("cmd", out var cmd) && cmd.GetString() == CommunityCommands.GetMapInfo
            ? int.Parse(reply.GetProperty("code").GetString()!, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture)
            : reply.GetProperty("code").GetInt32();

    public static JsonElement Element(string body)
    {
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
        Assert.Equal(1, doc.RootElement.GetArrayLength());
        return doc.RootElement[0].Clone();
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => http.Dispose();
}
