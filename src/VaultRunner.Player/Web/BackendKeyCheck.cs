using System.Globalization;
using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;

namespace VaultRunner.Player;

/// <summary>
/// The start's check of the backend a player is pointed at ("--backend"): that it answers, and
/// that the newest of its community maps reads under the player's map key. A key that is not the
/// backend's leaves every community map unopened with nothing on the screen, so the operator is
/// told at start, in one line; so is a backend that does not answer. The check logs in under the
/// player's own host account, as its games do: on a backend that has not met the account yet that
/// login makes its player (one of the address's new players), and the map's fetch is recorded as
/// that player's, as a game's fetch of the map would be.
/// </summary>
internal static class BackendKeyCheck
{
    /// <summary>How long the check waits for each answer.</summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    public static async Task RunAsync(string backendUrl, string accountId, string mapKey, ILogger log, CancellationToken ct)
    {
        using var http = new HttpClient { BaseAddress = new Uri(backendUrl.TrimEnd('/') + "/"), Timeout = patience };
        try
        {
            var newest = await PostAsync(http, BackendRequest.ReqPath, CommunityCommands.NewerList, "1", [], ct);
            if (newest.ValueKind != JsonValueKind.Array || newest.GetArrayLength() == 0)
            {
                log.LogInformation("VaultRunner player: the backend at {Url} answers; it holds no community map to check the map key against", backendUrl);
                return;
            }
            var mapId = BackendReply.IntField(newest[0], "_id") is { } id ? id.ToString(CultureInfo.InvariantCulture) : throw new KeyNotFoundException($"{CommunityCommands.NewerList}: no \"_id\"");
            var login = await PostAsync(http, BackendRequest.LoginPath, LoginCommands.HostLogin, accountId, [("platform", "2")], ct);
            var openId = BackendReply.StringField(login, "open_id") is { Length: > 0 } player ? player : throw new KeyNotFoundException($"{LoginCommands.HostLogin}: no \"open_id\"");
            var text = (await PostAsync(http, BackendRequest.ReqPath, CommunityCommands.GetMapInfo, openId, [("map_id", mapId)], ct)).GetString() ?? "";
            if (new MapCipher(mapKey).IsUnderAnotherKey(text))
            {
                log.LogWarning("VaultRunner player: the community maps of the backend at {Url} do not read under this player's map key (--map-key): it must equal the backend's, or no community map opens", backendUrl);
                return;
            }
            log.LogInformation("VaultRunner player: the backend at {Url} answers, and its community maps read under this player's map key", backendUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            if (ct.IsCancellationRequested)
            {
                return;
            }
            log.LogWarning("VaultRunner player: the backend at {Url} does not answer as a backend ({Reason}): the games play offline until it does", backendUrl, Reason(e));
        }
    }

    /// <summary>
    /// The reply's "data" when its "code" is 0, read by the game's own rule for a reply
    /// (<see cref="BackendReply"/>), so the check and the games cannot disagree on what a backend
    /// answered; anything else is an <see cref="InvalidOperationException"/> naming the command.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string cmd, string openId, (string Name, string Value)[] fields, CancellationToken ct)
    {
        var form = new List<KeyValuePair<string, string>> { new("cmd", cmd), new("game_id", GlobalConfig.gameId.ToString(CultureInfo.InvariantCulture)), new("open_id", openId) };
        form.AddRange(fields.Select(static f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(form), ct);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{cmd}: HTTP {(int)response.StatusCode}");
        }
        if (!BackendReply.TryRead(await response.Content.ReadAsStringAsync(ct), out var reply, out var problem))
        {
            throw new InvalidOperationException($"{cmd}: {problem}");
        }
        if (!reply.IsSuccess)
        {
            throw new InvalidOperationException($"{cmd}: code {reply.Code.ToString(CultureInfo.InvariantCulture)}");
        }
        return reply.Data.ValueKind != JsonValueKind.Undefined ? reply.Data : throw new KeyNotFoundException($"{cmd}: no \"data\"");
    }

    private static string Reason(Exception e) => e switch
    {
        TaskCanceledException => $"no answer within {patience.TotalSeconds} s",
        KeyNotFoundException or FormatException => "a reply without the fields a backend gives",
        HttpRequestException { HttpRequestError: var error } => error.ToString(),
        _ => e.Message,
    };
}
