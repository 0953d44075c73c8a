using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Storage;

// Community maps and city mode. Counters live on the map's row and change only together with the
// row that proves the act (a like, a flower, a served city level), inside one transaction.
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

    /// <summary>Points a city level adds to the province, by its place in the chain; the last entry for every later place.</summary>
    public static IReadOnlyList<int> CityPoints { get; } = [0, 2, 4, 8, 16, 32, 64];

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

    // a pace's turns so far are paid off at its due time, one interval each: a turn is taken while
    // that lies less than a burst's worth of intervals ahead (the generic cell rate algorithm),
    // checked and moved on in one statement on the pace's row
    private const string PlayerTurn = """
        UPDATE players SET upload_due = CASE WHEN upload_due > @now THEN upload_due ELSE @now END + @interval
        WHERE open_id = @open_id AND upload_due <= @now + @ahead
        """;

    private const string AddressTurn = """
        INSERT INTO address_paces (address, kind, due) VALUES (@address, @kind, @now + @interval)
        ON CONFLICT (address, kind) DO UPDATE SET due = CASE WHEN address_paces.due > @now THEN address_paces.due ELSE @now END + @interval
        WHERE address_paces.due <= @now + @ahead
        """;

    /// <summary>Address turns taken between two clear-outs of the rows whose time has passed.</summary>
    private const int AddressTurnsBetweenClearOuts = 1024;

    private int addressTurns;

    /// <summary>The parameters of a turn of <paramref name="pace"/> at <paramref name="now"/>.</summary>
    private static (string, object)[] TurnOf(DateTimeOffset now, UploadPace pace)
    {
        return [("now", now.ToUnixTimeMilliseconds()), ("interval", (long)pace.Interval.TotalMilliseconds), ("ahead", pace.AheadMilliseconds)];
    }

    /// <summary>Whether a pace whose turns are paid off at <paramref name="due"/> has a turn free at <paramref name="now"/>.</summary>
    private static bool HasTurn(object? due, DateTimeOffset now, UploadPace pace) =>
        due is null || Convert.ToInt64(due, CultureInfo.InvariantCulture) <= now.ToUnixTimeMilliseconds() + pace.AheadMilliseconds;

    public async Task<bool> TakeAddressTurnAsync(string address, AddressPaceKind kind, DateTimeOffset now, UploadPace pace, CancellationToken ct)
    {
        var taken = await WriteAsync(AddressTurn, ct, [("address", address), ("kind", (int)kind), .. TurnOf(now, pace)]) > 0;
        await ClearOutAddressPacesAsync(now, ct);
        return taken;
    }

    /// <summary>Now and then, the address rows whose turns are all paid off go: they hold nothing a new row would not.</summary>
    private async Task ClearOutAddressPacesAsync(DateTimeOffset now, CancellationToken ct)
    {
        if (Interlocked.Increment(ref addressTurns) % AddressTurnsBetweenClearOuts == 0)
        {
            await WriteAsync("DELETE FROM address_paces WHERE due < @now", ct, ("now", now.ToUnixTimeMilliseconds()));
        }
    }

    public async Task<UploadVerdict> CheckUploadTurnAsync(string openId, UploadTurn turn, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        await using var tx = await BeginSnapshotAsync(connection, ct);
        var player = await connection.ScalarAsync(tx, "SELECT upload_due FROM players WHERE open_id = @open_id", ct, ("open_id", openId));
        if (player is null)
        {
            return UploadVerdict.UnknownPlayer;
        }
        if (!HasTurn(player, turn.Now, turn.PlayerPace))
        {
            return UploadVerdict.PlayerPace;
        }
        var address = await connection.ScalarAsync(tx, "SELECT due FROM address_paces WHERE address = @address AND kind = @kind", ct,
            ("address", turn.Address), ("kind", (int)AddressPaceKind.Uploads));
        return HasTurn(address, turn.Now, turn.AddressPace) ? UploadVerdict.Taken : UploadVerdict.AddressPace;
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

    private static (string, object)[] MapOf(string openId, MapUpload upload) =>
        [("open_id", openId), ("unnamed", UnnamedAuthor), ("copy_id", upload.CopyId), ("text", upload.MapText), ("thumbnail", upload.ThumbnailBase64)];

    public async Task<(UploadVerdict Verdict, long Id)> CreateMapInTurnAsync(string openId, MapUpload upload, UploadTurn turn, CancellationToken ct)
    {
        var outcome = await WriteTransactionAsync(async (connection, tx) =>
        {
            // the turns and the map stand or fall together: an upload refused or failed spends none
            if (await connection.ExecuteAsync(tx, PlayerTurn, ct, [("open_id", openId), .. TurnOf(turn.Now, turn.PlayerPace)]) == 0)
            {
                var known = await connection.ScalarAsync(tx, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is not null;
                return (known ? UploadVerdict.PlayerPace : UploadVerdict.UnknownPlayer, 0L);
            }
            if (await connection.ExecuteAsync(tx, AddressTurn, ct, [("address", turn.Address), ("kind", (int)AddressPaceKind.Uploads), .. TurnOf(turn.Now, turn.AddressPace)]) == 0)
            {
                return (UploadVerdict.AddressPace, 0L);
            }
            var id = await connection.ScalarAsync(tx, InsertMap, ct, MapOf(openId, upload));
            return (UploadVerdict.Taken, Convert.ToInt64(id, CultureInfo.InvariantCulture));
        }, ct, keep: outcome => outcome.Item1 == UploadVerdict.Taken, size: WriteSize.Large);
        if (outcome.Item1 == UploadVerdict.Taken)
        {
            await ClearOutAddressPacesAsync(turn.Now, ct);
        }
        return outcome;
    }

    public async Task<IReadOnlyList<CommunityMap>?> ListMapsAsync(string openId, MapList list, MapType templateKind, int page, int pageSize, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        (string, object)[] parameters = list switch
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

    public async Task<IReadOnlyList<ProvinceRankRow>?> GetProvinceRanksAsync(string openId, CancellationToken ct)
    {
        if (!await PlayerExistsAsync(openId, ct))
        {
            return null;
        }
        await using var connection = await ConnectAsync(ct);
        var own = await ProvinceOfAsync(connection, null, openId, ct);
        // ranked here, by the scores as served: a stored score that is no number or beyond the
        // replies' 32 bits would otherwise take a place its served score does not give it
        var command = connection.Command(null, "SELECT id, name, score FROM provinces");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var provinces = new List<(int Id, string Name, long Score)>();
        while (await reader.ReadAsync(ct))
        {
            if (!StoredNumber.TryRead(reader.GetValue(0), int.MinValue, int.MaxValue, out var id))
            {
                ReportBadRow("a province's number is beyond 32 bits; left out");
                continue;
            }
            provinces.Add(((int)id, reader.GetString(1), Served(reader, 2, 0, MostCount, $"province {id}: its score")));
        }
        provinces.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Id.CompareTo(b.Id));
        return [.. provinces.Select((p, i) => new ProvinceRankRow(p.Id, p.Name, i + 1, p.Score, p.Id == own))];
    }

    public async Task<byte[]?> GetProvinceImageAsync(int provinceId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        return await connection.ScalarAsync(null, "SELECT image FROM provinces WHERE id = @id", ct, ("id", provinceId)) is string image
            ? Picture(image, $"province {provinceId}: its picture")
            : null;
    }

    /// <summary>
    /// The player's province: nothing the game sends names one, so each player is given one for
    /// good, spread evenly by a hash of its open id over the provinces in number order.
    /// </summary>
    private static async Task<int?> ProvinceOfAsync(StoreConnection connection, DbTransaction? tx, string openId, CancellationToken ct)
    {
        var count = Convert.ToInt64(await connection.ScalarAsync(tx, "SELECT COUNT(*) FROM provinces", ct), CultureInfo.InvariantCulture);
        if (count == 0)
        {
            return null;
        }
        var hash = BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes("province\n" + openId)), 0);
        var id = await connection.ScalarAsync(tx, "SELECT id FROM provinces ORDER BY id LIMIT 1 OFFSET @offset", ct, ("offset", (int)(hash % count)));
        // a province beyond 32 bits is left out of the ranking (GetProvinceRanksAsync): its players have none
        return id is not null && StoredNumber.TryRead(id, int.MinValue, int.MaxValue, out var province) ? (int)province : null;
    }

    public Task<CityLevel?> NextCityLevelAsync(string openId, CancellationToken ct) =>
        WriteTransactionAsync<CityLevel?>(async (connection, tx) =>
        {
            if (await connection.ScalarAsync(tx, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is null)
            {
                return null;
            }
            var chains = await connection.ScalarAsync(tx, "SELECT MAX(chain) FROM city_chains", ct);
            if (chains is null)
            {
                return null;
            }
            var chainCount = (int)Served(chains, 1, int.MaxValue, "the city chains' highest number");
            int chain = 0, index = 0;
            await using (var reader = await connection.Command(tx, "SELECT chain, idx FROM city_progress WHERE open_id = @open_id", ("open_id", openId)).ExecuteReaderAsync(ct))
            {
                if (await reader.ReadAsync(ct) && CityPlace(reader) is { } place)
                {
                    (chain, index) = place;
                }
            }
            var length = chain == 0 ? null : await connection.ScalarAsync(tx, "SELECT MAX(idx) FROM city_chains WHERE chain = @chain", ct, ("chain", chain));
            if (length is null || index > Served(length, 1, int.MaxValue, $"city chain {chain}: its highest place"))
            {
                (chain, index) = (1 + RandomNumberGenerator.GetInt32(chainCount), 1);
            }
            await connection.ExecuteAsync(tx, """
                INSERT INTO city_progress (open_id, chain, idx, served) VALUES (@open_id, @chain, @idx, 1)
                ON CONFLICT (open_id) DO UPDATE SET chain = excluded.chain, idx = excluded.idx, served = 1
                """, ct, ("open_id", openId), ("chain", chain), ("idx", index));
            var map = connection.Command(tx, $"""
                SELECT {MapColumns}, m.map_text FROM city_chains c JOIN maps m ON m.id = c.map_id WHERE c.chain = @chain AND c.idx = @idx
                """, ("chain", chain), ("idx", index));
            await using var row = await map.ExecuteReaderAsync(ct);
            return await row.ReadAsync(ct) && ReadMap(row, 0, openId) is { } served ? new CityLevel(index, row.GetString(10), served) : null;
        }, ct);

    public Task<MapWrite> ReportCityLevelAsync(string openId, bool won, CancellationToken ct) =>
        WriteTransactionAsync(async (connection, tx) =>
        {
            if (await connection.ScalarAsync(tx, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is null)
            {
                return MapWrite.UnknownPlayer;
            }
            // claims the served level: a racing report of the same player waits on the row, then finds it claimed
            int chain, index;
            await using (var claimed = await connection.Command(tx, "UPDATE city_progress SET served = 0 WHERE open_id = @open_id AND served = 1 RETURNING chain, idx", ("open_id", openId)).ExecuteReaderAsync(ct))
            {
                if (!await claimed.ReadAsync(ct))
                {
                    return MapWrite.NothingToReport;
                }
                // a place that is no level of any chain served none: it goes, and the next fetch begins a chain anew
                (chain, index) = CityPlace(claimed) ?? (0, 0);
            }
            if (!won || chain == 0)
            {
                await connection.ExecuteAsync(tx, "DELETE FROM city_progress WHERE open_id = @open_id", ct, ("open_id", openId));
                return chain == 0 ? MapWrite.NothingToReport : MapWrite.Done;
            }
            await connection.ExecuteAsync(tx, "UPDATE city_progress SET idx = idx + 1 WHERE open_id = @open_id", ct, ("open_id", openId));
            // a level scores once for each player: the chain goes on after a level won again, its points do not come again
            if (await connection.ExecuteAsync(tx, """
                    INSERT INTO city_scores (open_id, map_id)
                    SELECT @open_id, map_id FROM city_chains WHERE chain = @chain AND idx = @idx
                    ON CONFLICT (open_id, map_id) DO NOTHING
                    """, ct, ("open_id", openId), ("chain", chain), ("idx", index)) == 0)
            {
                return MapWrite.AlreadyCounted;
            }
            var points = CityPoints[Math.Min(index, CityPoints.Count - 1)];
            if (await ProvinceOfAsync(connection, tx, openId, ct) is { } province)
            {
                // a score stops at the column's end rather than fail the report
                await connection.ExecuteAsync(tx, "UPDATE provinces SET score = CASE WHEN score <= 9223372036854775807 - @points THEN score + @points ELSE score END WHERE id = @id", ct,
                    ("points", points), ("id", province));
            }
            return MapWrite.Done;
        }, ct);

    /// <summary>
    /// A player's place in its chain (columns 0 and 1: chain and place), or none with one line when
    /// either is no number from 1 to 2^31 - 1: then the player's next level begins a chain anew.
    /// The line names no player (the row's key is the player's open id).
    /// </summary>
    private (int Chain, int Index)? CityPlace(DbDataReader reader)
    {
        if (StoredNumber.TryRead(reader.GetValue(0), 1, int.MaxValue, out var chain) && StoredNumber.TryRead(reader.GetValue(1), 1, int.MaxValue, out var index))
        {
            return ((int)chain, (int)index);
        }
        ReportBadRow($"a player's city progress: its chain or place is no number from 1 to {int.MaxValue}; begun anew");
        return null;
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
