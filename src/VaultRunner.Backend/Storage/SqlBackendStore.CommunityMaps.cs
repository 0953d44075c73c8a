using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Storage;

// Community maps. Counters live on the map's row and change only together with the row that
// proves the act (a like, a flower, a play), inside one transaction.
public abstract partial class SqlBackendStore
{
    /// <summary>Stands for the starting content's author; no login key hashes to it.</summary>
    private const string SeedLoginKey = "community-seed";

    /// <summary>The name of an author whose game never sent one (with its endless upload).</summary>
    public const string UnnamedAuthor = "Player";

    /// <summary>The content types a stored picture is served as: the starting content's PNG and the uploads' JPEG.</summary>
    public static IReadOnlyList<string> PictureTypes { get; } = ["image/png", "image/jpeg"];

    /// <summary>The most a count holds: the lists serve 32-bit counts, and a count stops there rather than fail its act.</summary>
    public const int MostCount = int.MaxValue;

    // the states and kinds as the SQL text spells them (MapStatus.Pass, MapStatus.Delete, MapType.Level1, MapType.Normal)
    private const string Accepted = "2";
    private const string Deleted = "4";
    private const string FirstTemplate = "7";
    private const string Upload = "0";

    private const string MapColumns =
        "m.id, m.author_open_id, m.author_nickname, m.digg_count, m.flower_count, m.challenge_count, m.challenge_success_count, m.learning_count, m.type, m.status";

    // the community lists: accepted maps but the templates, each by its order (see MapList)
    private const string Listed = $"m.status = {Accepted} AND m.type < {FirstTemplate}";

    private static readonly Dictionary<MapList, string> listQueries = new()
    {
        [MapList.Recommend] = $"SELECT {MapColumns} FROM maps m WHERE {Listed} ORDER BY m.status DESC, m.flower_count DESC, m.digg_count DESC, m.id DESC LIMIT @limit OFFSET @offset",
        [MapList.Hard] = $"SELECT {MapColumns} FROM maps m WHERE {Listed} ORDER BY m.status DESC, (m.challenge_count - m.challenge_success_count) DESC, m.id DESC LIMIT @limit OFFSET @offset",
        [MapList.New] = $"SELECT {MapColumns} FROM maps m WHERE {Listed} ORDER BY m.status DESC, m.id DESC LIMIT @limit OFFSET @offset",
        [MapList.Hot] = $"SELECT {MapColumns} FROM maps m WHERE {Listed} ORDER BY m.status DESC, m.digg_count DESC, m.id DESC LIMIT @limit OFFSET @offset",
        [MapList.My] = $"SELECT {MapColumns} FROM maps m WHERE m.author_open_id = @open_id AND m.status <> {Deleted} ORDER BY m.author_open_id DESC, m.id DESC LIMIT @limit OFFSET @offset",
        [MapList.Template] = $"SELECT {MapColumns} FROM maps m WHERE m.type = @type AND m.status = {Accepted} ORDER BY m.type DESC, m.status DESC, m.learning_count DESC, m.id DESC LIMIT @limit OFFSET @offset",
        // from a drawn id on, then from the start: part 0 then part 1, each in id order. The id is
        // drawn in the statement (one statement, one round trip): 1 + the highest id times
        // @draw / 2^24 (a draw below 2^24), in integer arithmetic that both providers round down
        // alike, taken apart as (top / 2^24) * draw + (top % 2^24) * draw / 2^24 so that it stays
        // within 64 bits for any id a row holds
        [MapList.Random] = $"""
            WITH t AS (SELECT COALESCE(MAX(id), 0) AS top FROM maps),
            s AS (SELECT top / 16777216 * @draw + top % 16777216 * @draw / 16777216 + 1 AS start FROM t)
            SELECT * FROM (SELECT 0 AS part, {MapColumns} FROM maps m WHERE {Listed} AND m.id >= (SELECT start FROM s) ORDER BY m.status, m.id LIMIT @limit) AS a
            UNION ALL
            SELECT * FROM (SELECT 1 AS part, {MapColumns} FROM maps m WHERE {Listed} AND m.id < (SELECT start FROM s) ORDER BY m.status, m.id LIMIT @limit) AS b
            ORDER BY part, id
            """,
    };

    public async Task SeedCommunityAsync(Func<CommunitySeed> makeSeed, CancellationToken ct)
    {
        await using var connection = new StoreConnection(await OpenConnectionAsync(ct));
        await using var tx = await BeginMigrationAsync(connection, ct);
        if (Convert.ToInt64(await connection.ScalarAsync(tx, "SELECT COUNT(*) FROM provinces", ct), CultureInfo.InvariantCulture) > 0)
        {
            return;
        }
        var seed = makeSeed();
        await connection.ExecuteAsync(tx, "INSERT INTO players (open_id, login_key) VALUES (@open_id, @login_key) ON CONFLICT (login_key) DO NOTHING", ct,
            ("open_id", OpenIds.Mint()), ("login_key", SeedLoginKey));
        var author = (string)(await connection.ScalarAsync(tx, "SELECT open_id FROM players WHERE login_key = @login_key", ct, ("login_key", SeedLoginKey)))!;
        async Task<long> InsertAsync(SeedMap map) => Convert.ToInt64(await connection.ScalarAsync(tx, """
            INSERT INTO maps (author_open_id, author_nickname, type, status, copy_id, map_text, thumbnail, thumbnail_type)
            VALUES (@author, @nickname, @type, @status, 0, @text, @thumbnail, @thumbnail_type) RETURNING id
            """, ct, ("author", author), ("nickname", Community.CommunitySeeds.AuthorName), ("type", (int)map.Type), ("status", (int)MapStatus.Pass),
            ("text", map.MapText), ("thumbnail", map.ThumbnailBase64), ("thumbnail_type", map.ThumbnailType)), CultureInfo.InvariantCulture);
        foreach (var map in seed.Maps)
        {
            await InsertAsync(map);
        }
        for (var chain = 0; chain < seed.Chains.Count; chain++)
        {
            for (var index = 0; index < seed.Chains[chain].Count; index++)
            {
                var id = await InsertAsync(seed.Chains[chain][index]);
                await connection.ExecuteAsync(tx, "INSERT INTO city_chains (chain, idx, map_id) VALUES (@chain, @idx, @map_id)", ct,
                    ("chain", chain + 1), ("idx", index + 1), ("map_id", id));
            }
        }
        foreach (var province in seed.Provinces)
        {
            await connection.ExecuteAsync(tx, "INSERT INTO provinces (id, name, image) VALUES (@id, @name, @image)", ct,
                ("id", province.Id), ("name", province.Name), ("image", province.ImageBase64));
        }
        await tx.CommitAsync(ct);
    }

    // the player check, the name and the copy's check are one statement with the insert
    private const string InsertMap = $"""
        INSERT INTO maps (author_open_id, author_nickname, type, status, copy_id, map_text, thumbnail, thumbnail_type)
        SELECT @open_id, COALESCE((SELECT nickname FROM endless_ranks WHERE open_id = @open_id), @unnamed), {Upload}, {Accepted},
            CASE WHEN EXISTS (SELECT 1 FROM maps WHERE id = @copy_id AND status <> {Deleted}) THEN @copy_id ELSE 0 END,
            @text, @thumbnail, 'image/jpeg'
        WHERE EXISTS (SELECT 1 FROM players WHERE open_id = @open_id)
        RETURNING id
        """;

    private static (string Name, object Value)[] MapOf(string openId, MapUpload upload) =>
        [("open_id", openId), ("unnamed", UnnamedAuthor), ("copy_id", upload.CopyId), ("text", upload.MapText), ("thumbnail", upload.ThumbnailBase64)];

    public async Task<IReadOnlyList<CommunityMap>?> ListMapsAsync(string openId, MapList list, MapType templateKind, int page, int pageSize, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        (string Name, object Value)[] parameters = list switch
        {
            MapList.Random => [("draw", (long)RandomNumberGenerator.GetInt32(1 << 24)), ("limit", pageSize)],
            MapList.My => [("open_id", openId), ("limit", pageSize), ("offset", page * pageSize)],
            MapList.Template => [("type", (int)templateKind), ("limit", pageSize), ("offset", page * pageSize)],
            _ => [("limit", pageSize), ("offset", page * pageSize)],
        };
        var command = connection.Command(null, listQueries[list], parameters);
        var maps = new List<CommunityMap>(pageSize);
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            var first = list == MapList.Random ? 1 : 0;
            while (await reader.ReadAsync(ct) && maps.Count < pageSize)
            {
                if (ReadMap(reader, first, openId) is { } map)
                {
                    maps.Add(map);
                }
            }
        }
        if (list == MapList.My && maps.Count == 0 && !await PlayerExistsAsync(openId, ct))
        {
            return null;
        }
        return maps;
    }

    public async Task<CommunityMap?> FindMapAsync(string openId, long mapId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var command = connection.Command(null, $"SELECT {MapColumns} FROM maps m WHERE m.id = @id AND m.status <> {Deleted}", ("id", mapId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadMap(reader, 0, openId) : null;
    }

    public Task<string?> GetMapTextAsync(string openId, long mapId, CancellationToken ct) =>
        WriteTransactionAsync(async (connection, tx) =>
        {
            // the fetch is the proof a play report needs: one per player and map, kept once reported
            await connection.ExecuteAsync(tx, $"""
                INSERT INTO map_plays (map_id, open_id)
                SELECT @id, @open_id WHERE EXISTS (SELECT 1 FROM maps WHERE id = @id AND status <> {Deleted})
                    AND EXISTS (SELECT 1 FROM players WHERE open_id = @open_id)
                ON CONFLICT (map_id, open_id) DO NOTHING
                """, ct, ("id", mapId), ("open_id", openId));
            return await connection.ScalarAsync(tx, $"SELECT map_text FROM maps WHERE id = @id AND status <> {Deleted}", ct, ("id", mapId)) as string;
        }, ct);

    public async Task<(byte[] Picture, string ContentType)?> GetThumbnailAsync(long mapId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var command = connection.Command(null, $"SELECT thumbnail, thumbnail_type FROM maps WHERE id = @id AND status <> {Deleted}", ("id", mapId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        var type = reader.GetString(1);
        if (!PictureTypes.Contains(type, StringComparer.Ordinal))
        {
            ReportBadRow($"map {mapId}: its thumbnail is typed as no picture type; not served");
            return null;
        }
        return Picture(reader.GetString(0), $"map {mapId}: its thumbnail") is { } picture ? (picture, type) : null;
    }

    /// <summary>The bytes of a stored picture's Base64, or none (with its line) when it is not Base64.</summary>
    private byte[]? Picture(string base64, string what)
    {
        var bytes = new byte[base64.Length / 4 * 3 + 3];
        if (Convert.TryFromBase64String(base64, bytes, out var length))
        {
            return bytes[..length];
        }
        ReportBadRow($"{what} is not Base64; not served");
        return null;
    }

    public Task<MapWrite> LikeMapAsync(string openId, long mapId, CancellationToken ct) =>
        CountOnceAsync("map_likes", "digg_count", openId, mapId, authorMay: false, ct);

    public Task<MapWrite> FlowerMapAsync(string openId, long mapId, CancellationToken ct) =>
        CountOnceAsync("map_flowers", "flower_count", openId, mapId, authorMay: true, ct);

    public Task<MapWrite> LearnMapAsync(string openId, long mapId, CancellationToken ct) =>
        CountOnceAsync("map_learnings", "learning_count", openId, mapId, authorMay: true, ct);

    /// <summary>The proof row and the counter together: a second act of the same player finds its row and counts nothing.</summary>
    private Task<MapWrite> CountOnceAsync(string proofTable, string counter, string openId, long mapId, bool authorMay, CancellationToken ct) =>
        WriteTransactionAsync(async (connection, tx) =>
        {
            var author = await AuthorOfAsync(connection, tx, openId, mapId, ct);
            if (author.Refused is { } refused)
            {
                return refused;
            }
            if (!authorMay && author.OpenId == openId)
            {
                return MapWrite.OwnMap;
            }
            if (await connection.ExecuteAsync(tx, $"INSERT INTO {proofTable} (map_id, open_id) VALUES (@id, @open_id) ON CONFLICT DO NOTHING", ct,
                    ("id", mapId), ("open_id", openId)) == 0)
            {
                return MapWrite.AlreadyCounted;
            }
            await connection.ExecuteAsync(tx, $"UPDATE maps SET {counter} = {counter} + {Step(counter, "1")} WHERE id = @id", ct, ("id", mapId));
            return MapWrite.Done;
        }, ct);

    private static async Task<MapWrite?> CheckActAsync(StoreConnection connection, DbTransaction? tx, string openId, long mapId, CancellationToken ct) =>
        (await AuthorOfAsync(connection, tx, openId, mapId, ct)).Refused;

    /// <summary>The author of a map the player may act on, or why the player may not (no such player, no such map).</summary>
    private static async Task<(string? OpenId, MapWrite? Refused)> AuthorOfAsync(StoreConnection connection, DbTransaction? tx, string openId, long mapId, CancellationToken ct)
    {
        if (await connection.ScalarAsync(tx, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is null)
        {
            return (null, MapWrite.UnknownPlayer);
        }
        return await connection.ScalarAsync(tx, $"SELECT author_open_id FROM maps WHERE id = @id AND status <> {Deleted}", ct, ("id", mapId)) is string author
            ? (author, null)
            : (null, MapWrite.UnknownMap);
    }

    public Task<MapWrite> ChallengeMapAsync(string openId, long mapId, bool won, CancellationToken ct) =>
        WriteTransactionAsync(async (connection, tx) =>
        {
            if (await CheckActAsync(connection, tx, openId, mapId, ct) is { } refused)
            {
                return refused;
            }
            // claims the player's fetch of the map: a racing report of the same player waits on the row, then finds it claimed
            if (await connection.ExecuteAsync(tx, "UPDATE map_plays SET reported = 1 WHERE map_id = @id AND open_id = @open_id AND reported = 0", ct,
                    ("id", mapId), ("open_id", openId)) == 0)
            {
                return await connection.ScalarAsync(tx, "SELECT 1 FROM map_plays WHERE map_id = @id AND open_id = @open_id", ct,
                    ("id", mapId), ("open_id", openId)) is null ? MapWrite.NotFetched : MapWrite.AlreadyCounted;
            }
            await connection.ExecuteAsync(tx, $"UPDATE maps SET challenge_count = challenge_count + {Step("challenge_count", "1")}, challenge_success_count = challenge_success_count + {Step("challenge_success_count", "@won")} WHERE id = @id", ct,
                ("won", won ? 1 : 0), ("id", mapId));
            return MapWrite.Done;
        }, ct);

    public async Task<MapWrite> DeleteMapAsync(string openId, long mapId, CancellationToken ct)
    {
        // the author check is part of the statement: no other open id ever reaches the row
        if (await WriteAsync($"UPDATE maps SET status = {Deleted} WHERE id = @id AND status <> {Deleted} AND author_open_id = @open_id", ct,
                ("id", mapId), ("open_id", openId)) > 0)
        {
            return MapWrite.Done;
        }
        return await WhyNotAsync(openId, mapId, ct) is var why && why == MapWrite.Done ? MapWrite.NotAuthor : why;
    }

    /// <summary>Why an act on a map changed nothing: the player, the map, or neither (then the act's own rule).</summary>
    private async Task<MapWrite> WhyNotAsync(string openId, long mapId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        return await CheckActAsync(connection, null, openId, mapId, ct) ?? MapWrite.Done;
    }

    public async Task<AuthorRanks?> GetAuthorRanksAsync(string openId, int limit, CancellationToken ct)
    {
        if (!await PlayerExistsAsync(openId, ct))
        {
            return null;
        }
        await using var connection = await ConnectAsync(ct);
        var (byLikes, myLikes) = await AuthorRankingAsync(connection, "digg_count", openId, limit, ct);
        var (byPlays, myPlays) = await AuthorRankingAsync(connection, "challenge_count", openId, limit, ct);
        return new AuthorRanks(byLikes, myLikes, byPlays, myPlays);
    }

    private async Task<(List<AuthorRankRow> Rows, int MyRank)> AuthorRankingAsync(StoreConnection connection, string counter, string openId, int limit, CancellationToken ct)
    {
        // authors by the total over their accepted maps, equal totals by open id; part 1 is the caller's place
        // each map's count as the lists serve it (Served), so that no stored count makes a sum overflow
        var totals = $"SELECT author_open_id, SUM({Served(counter)}) AS total, MAX(author_nickname) AS nickname FROM maps WHERE status = {Accepted} GROUP BY author_open_id HAVING SUM({Served(counter)}) > 0";
        var select = $"""
            SELECT 0 AS part, COALESCE(r.nickname, t.nickname), COALESCE(r.avatar, ''), COALESCE(c.stage_id, 0), t.total, t.author_open_id
            FROM ({totals} ORDER BY total DESC, author_open_id LIMIT @limit) AS t
            LEFT JOIN endless_ranks r ON r.open_id = t.author_open_id LEFT JOIN cloud_saves c ON c.open_id = t.author_open_id
            UNION ALL
            SELECT 1 AS part, '', '', 0, COUNT(*), '' FROM ({totals}) AS o, ({totals}) AS s
            WHERE s.author_open_id = @open_id AND (o.total > s.total OR (o.total = s.total AND o.author_open_id <= s.author_open_id))
            ORDER BY part, total DESC, author_open_id
            """;
        var command = connection.Command(null, select, ("limit", limit), ("open_id", openId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<AuthorRankRow>(limit);
        var myRank = 0;
        while (await reader.ReadAsync(ct))
        {
            if (Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture) == 0)
            {
                rows.Add(new AuthorRankRow(reader.GetString(1), reader.GetString(2), Clamped(reader, 3, $"the author ranked {rows.Count + 1}: the stage of its cloud save"), Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture)));
            }
            else
            {
                myRank = Int(reader, 4);
            }
        }
        return (rows, myRank);
    }

    /// <summary>
    /// One map row as the lists serve it. Rows may come from another program, and SQLite's integer
    /// columns hold 64 bits: a count outside 0 to <see cref="MostCount"/> is served clamped into it,
    /// and a row whose kind or state is beyond 32 bits is left out (none), each with one line.
    /// </summary>
    private CommunityMap? ReadMap(DbDataReader reader, int first, string openId)
    {
        // every number read as stored (a provider widens a 32-bit column), checked here
        var id = reader.GetInt64(first);
        if (!StoredNumber.TryRead(reader.GetValue(first + 8), int.MinValue, int.MaxValue, out var type)
            || !StoredNumber.TryRead(reader.GetValue(first + 9), int.MinValue, int.MaxValue, out var status))
        {
            ReportBadRow($"map {id}: its kind or review state is no number within 32 bits; left out");
            return null;
        }
        Span<int> counts = stackalloc int[5];
        List<string>? clamped = null;
        for (var i = 0; i < counts.Length; i++)
        {
            if (!StoredNumber.TryRead(reader.GetValue(first + 3 + i), 0, MostCount, out var n))
            {
                (clamped ??= []).Add(countColumns[i]);
            }
            counts[i] = (int)n;
        }
        if (clamped is not null)
        {
            ReportBadRow($"map {id}: {string.Join(", ", clamped)} no whole number from 0 to {MostCount}; served clamped");
        }
        var author = reader.GetString(first + 1);
        return new CommunityMap(id, OpenIds.AuthorTag(author), author == openId, reader.GetString(first + 2),
            counts[0], counts[1], counts[2], counts[3], counts[4], (MapType)type, (MapStatus)status);
    }

    /// <summary>The count columns of <see cref="MapColumns"/>, in order.</summary>
    private static readonly string[] countColumns = ["digg_count", "flower_count", "challenge_count", "challenge_success_count", "learning_count"];

    /// <summary>What a count grows by: <paramref name="step"/>, or nothing once it has reached <see cref="MostCount"/> (a 32-bit column would fail the statement).</summary>
    private static string Step(string counter, string step) => $"CASE WHEN {counter} < {MostCount} THEN {step} ELSE 0 END";

    /// <summary>A count as the lists serve it, in SQL: clamped into 0 to <see cref="MostCount"/>.</summary>
    private static string Served(string counter) => $"CASE WHEN {counter} > {MostCount} THEN {MostCount} WHEN {counter} < 0 THEN 0 ELSE {counter} END";

    private static int Int(DbDataReader reader, int ordinal) => Int(reader.GetValue(ordinal));

    private static int Int(object value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);
}
