using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.Backend.Storage;

// City mode: chains of levels served in turn, and the provinces they score for. A level's points
// count once per player, with the row that proves it, inside one transaction.
public abstract partial class SqlBackendStore
{
    /// <summary>Points a city level adds to the province, by its place in the chain; the last entry for every later place.</summary>
    public static IReadOnlyList<int> CityPoints { get; } = [0, 2, 4, 8, 16, 32, 64];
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
}
