using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace VaultRunner.LoadTest;

/// <summary>
/// The stored rows no reply may fail on: city places and province scores written behind the
/// backend's back, a database locked by another connection, a nickname that decodes to no UTF-8
/// text. Prints each case with the HTTP status and the reply's code (and the score served).
///   --mode city-rows --url URL (--db FILE | --pg CONNECTION) [--locked-seconds 35]
/// </summary>
public static class CityRows
{
    private const string GameId = "1001";
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    internal static async Task RunAsync(LoadOptions options)
    {
        var url = options.Get("url");
        var dbFile = options.Get("db");
        var pg = options.Get("pg");
        var lockedSeconds = options.Int("locked-seconds");
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(lockedSeconds + 30) };

        async Task<(int Status, LoadReply? Reply)> PostAsync(string body)
        {
            using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            content.Headers.ContentType = formType;
            using var response = await http.PostAsync("/req", content);
            return ((int)response.StatusCode, response.IsSuccessStatusCode ? LoadReply.Read(await response.Content.ReadAsByteArrayAsync()) : null);
        }

        async Task<string> LoginAsync(string user)
        {
            using var content = new ByteArrayContent(Encoding.ASCII.GetBytes($"cmd=V2_A233_Login_loginGame&game_id={GameId}&open_id={user}&platform=2"));
            content.Headers.ContentType = formType;
            using var response = await http.PostAsync("/request", content);
            return LoadReply.Decode(await response.Content.ReadAsByteArrayAsync()).Reply!.Data.GetProperty("open_id").GetString()!;
        }

        async Task<string?> ExecuteAsync(string sql)
        {
            try
            {
                if (dbFile.Length > 0)
                {
                    await using var connection = new SqliteConnection($"Data Source={dbFile};Pooling=False");
                    await connection.OpenAsync();
                    await using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    await command.ExecuteNonQueryAsync();
                }
                else
                {
                    await using var connection = new NpgsqlConnection(pg);
                    await connection.OpenAsync();
                    await using var command = new NpgsqlCommand(sql, connection);
                    await command.ExecuteNonQueryAsync();
                }
                return null;
            }
            catch (Exception e) when (e is PostgresException or SqliteException)
            {
                return "the column cannot hold it (" + e.GetType().Name + ")";
            }
        }

        static string Outcome((int Status, LoadReply? Reply) r) =>
            r.Reply is { } reply ? $"HTTP {r.Status}, code {reply.Code}" : $"HTTP {r.Status}";

        Console.WriteLine("| case | stored | reply |");
        Console.WriteLine("|---|---|---|");
        var values = new[] { "2147483648", "-2147483649", "9223372036854775807", "'x'", "1e300" };
        var n = 0;
        foreach (var column in new[] { "chain", "idx" })
        {
            foreach (var value in values)
            {
                var player = await LoginAsync($"city-row-{n++}");
                await PostAsync($"cmd=V3_User_getProvinceChallengeMapData&game_id={GameId}&open_id={player}");
                var refused = await ExecuteAsync($"UPDATE city_progress SET {column} = {value} WHERE open_id = '{player}'");
                var fetch = await PostAsync($"cmd=V3_User_getProvinceChallengeMapData&game_id={GameId}&open_id={player}");
                var index = fetch.Reply is { Code: 0 } ok ? $", index {ok.Data.GetProperty("index")}" : "";
                Console.WriteLine($"| city_progress.{column} = {value}: getProvinceChallengeMapData | {refused ?? "yes"} | {Outcome(fetch)}{index} |");
            }
        }
        var ranker = await LoginAsync("city-row-ranks");
        foreach (var value in new[] { "'x'", "1e300", "9.22e18", "9223372036854775807", "-1" })
        {
            var refused = await ExecuteAsync($"UPDATE provinces SET score = {value} WHERE id = (SELECT MIN(id) FROM provinces)");
            var ranks = await PostAsync($"cmd=V3_User_getProvinceChallengeRanks&game_id={GameId}&open_id={ranker}");
            var scores = ranks.Reply is { Code: 0 } ok ? ", scores served " + string.Join(" ", ok.Data.EnumerateArray().Take(3).Select(r => r.GetProperty("score").ToString())) + " ..." : "";
            Console.WriteLine($"| provinces.score = {value}: getProvinceChallengeRanks | {refused ?? "yes"} | {Outcome(ranks)}{scores} |");
        }
        await ExecuteAsync("UPDATE provinces SET score = 0");

        foreach (var nickname in new[] { "%ED%A0%80", "%C0%AF" })
        {
            var player = await LoginAsync("city-row-name-" + nickname.Length);
            var upload = await PostAsync($"cmd=V3_User_updateUserInfoV2&game_id={GameId}&open_id={player}&nickname={nickname}&avatar_url=&score=5&level=1");
            Console.WriteLine($"| nickname {nickname}: updateUserInfoV2 | - | {Outcome(upload)}{(upload.Reply is { } r ? ", " + r.Element.GetProperty("message") : "")} |");
        }

        // a write lock held by another connection for longer than the backend waits for it
        var locker = await LoginAsync("city-row-locker");
        var thumbnail = "data:image/jpeg;base64,/9j/4AAQSkZJRgABAQEASABIAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAALCAABAAEBAREA/8QAFAABAAAAAAAAAAAAAAAAAAAACf/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAD8AKp//2Q==";
        var newest = await PostAsync($"cmd=V3_User_newerList&game_id={GameId}&open_id={locker}");
        var seedId = newest.Reply!.Data[0].GetProperty("_id").ToString();
        var mapText = (await PostAsync($"cmd=V3_User_getMapInfo&game_id={GameId}&open_id={locker}&map_id={seedId}")).Reply!.Data.GetString()!;
        var createMap = $"cmd=V3_User_createMap&game_id={GameId}&open_id={locker}&map_data={Uri.EscapeDataString(mapText)}&copy_id=0&map_base64={Uri.EscapeDataString(thumbnail)}";
        if (dbFile.Length > 0)
        {
            await using var connection = new SqliteConnection($"Data Source={dbFile};Pooling=False");
            await connection.OpenAsync();
            await using (var begin = connection.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            var started = DateTime.UtcNow;
            var locked = await PostAsync(createMap);
            Console.WriteLine($"| SQLite write lock held by another connection: createMap | - | {Outcome(locked)} after {(DateTime.UtcNow - started).TotalSeconds:F1} s |");
        }
        else
        {
            await using var connection = new NpgsqlConnection(pg);
            await connection.OpenAsync();
            await using (var begin = new NpgsqlCommand("BEGIN; LOCK TABLE maps IN EXCLUSIVE MODE", connection))
            {
                await begin.ExecuteNonQueryAsync();
            }
            var started = DateTime.UtcNow;
            using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(lockedSeconds));
            try
            {
                using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(createMap));
                content.Headers.ContentType = formType;
                using var response = await http.PostAsync("/req", content, giveUp.Token);
                var reply = LoadReply.Read(await response.Content.ReadAsByteArrayAsync());
                Console.WriteLine($"| maps table locked by another session: createMap | - | HTTP {(int)response.StatusCode}{(reply is null ? "" : $", code {reply.Code}")} after {(DateTime.UtcNow - started).TotalSeconds:F1} s |");
            }
            catch (TaskCanceledException)
            {
                Console.WriteLine($"| maps table locked by another session: createMap | - | no answer within {lockedSeconds} s |");
            }
        }
    }
}
