using System.Globalization;

namespace VaultRunner.Backend.Storage;

// The paces of map uploads and new players (UploadPace), kept on rows of the database so that
// instances sharing it share them.
public abstract partial class SqlBackendStore
{
    // a pace's turns so far are paid off at its due time, one interval each: a turn is taken while
    // that lies less than a burst's worth of intervals ahead (the generic cell rate algorithm),
    // checked and moved on in one statement on the pace's row

    /// <summary>Whether a pace whose turns are paid off at <paramref name="due"/> has a turn free at @now, in SQL: the one test of a turn, for the check and the take.</summary>
    private static string TurnFree(string due, string ahead = "ahead") => $"{due} <= @now + @{ahead}";

    /// <summary>When a pace's turns are paid off once one more is taken at @now, in SQL.</summary>
    private static string NextDue(string due) => $"CASE WHEN {due} > @now THEN {due} ELSE @now END + @interval";

    private static readonly string playerTurn = $"""
        UPDATE players SET upload_due = {NextDue("upload_due")}
        WHERE open_id = @open_id AND {TurnFree("upload_due")}
        """;

    private static readonly string addressTurn = $"""
        INSERT INTO address_paces (address, kind, due) VALUES (@address, @kind, @now + @interval)
        ON CONFLICT (address, kind) DO UPDATE SET due = {NextDue("address_paces.due")}
        WHERE {TurnFree("address_paces.due")}
        """;

    /// <summary>Whether the player's pace and the address's have a turn free, in one statement: no row for an unknown player.</summary>
    private static readonly string uploadTurnCheck = $"""
        SELECT CASE WHEN {TurnFree("p.upload_due", "player_ahead")} THEN 1 ELSE 0 END,
            COALESCE((SELECT CASE WHEN {TurnFree("a.due", "address_ahead")} THEN 1 ELSE 0 END FROM address_paces a WHERE a.address = @address AND a.kind = @kind), 1)
        FROM players p WHERE p.open_id = @open_id
        """;

    /// <summary>Address turns taken between two clear-outs of the rows whose time has passed.</summary>
    private const int AddressTurnsBetweenClearOuts = 1024;

    private int addressTurns;

    /// <summary>The parameters of a turn of <paramref name="pace"/> at <paramref name="now"/>.</summary>
    private static (string Name, object Value)[] TurnOf(DateTimeOffset now, UploadPace pace)
    {
        return [("now", now.ToUnixTimeMilliseconds()), ("interval", (long)pace.Interval.TotalMilliseconds), ("ahead", pace.AheadMilliseconds)];
    }

    public async Task<bool> TakeAddressTurnAsync(string address, AddressPaceKind kind, DateTimeOffset now, UploadPace pace, CancellationToken ct)
    {
        var taken = await WriteAsync(addressTurn, ct, [("address", address), ("kind", (int)kind), .. TurnOf(now, pace)]) > 0;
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
        var command = connection.Command(null, uploadTurnCheck, ("open_id", openId), ("address", turn.Address), ("kind", (int)AddressPaceKind.Uploads),
            ("now", turn.Now.ToUnixTimeMilliseconds()), ("player_ahead", turn.PlayerPace.AheadMilliseconds), ("address_ahead", turn.AddressPace.AheadMilliseconds));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return UploadVerdict.UnknownPlayer;
        }
        return Int(reader, 0) == 0 ? UploadVerdict.PlayerPace : Int(reader, 1) == 0 ? UploadVerdict.AddressPace : UploadVerdict.Taken;
    }

    public async Task<(UploadVerdict Verdict, long Id)> CreateMapInTurnAsync(string openId, MapUpload upload, UploadTurn turn, CancellationToken ct)
    {
        var outcome = await WriteTransactionAsync<(UploadVerdict Verdict, long Id)>(async (connection, tx) =>
        {
            // the turns and the map stand or fall together: an upload refused or failed spends none
            if (await connection.ExecuteAsync(tx, playerTurn, ct, [("open_id", openId), .. TurnOf(turn.Now, turn.PlayerPace)]) == 0)
            {
                var known = await connection.ScalarAsync(tx, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is not null;
                return (known ? UploadVerdict.PlayerPace : UploadVerdict.UnknownPlayer, 0L);
            }
            if (await connection.ExecuteAsync(tx, addressTurn, ct, [("address", turn.Address), ("kind", (int)AddressPaceKind.Uploads), .. TurnOf(turn.Now, turn.AddressPace)]) == 0)
            {
                return (UploadVerdict.AddressPace, 0L);
            }
            var id = await connection.ScalarAsync(tx, InsertMap, ct, MapOf(openId, upload));
            return (UploadVerdict.Taken, Convert.ToInt64(id, CultureInfo.InvariantCulture));
        }, ct, keep: outcome => outcome.Verdict == UploadVerdict.Taken, size: WriteSize.Large);
        if (outcome.Verdict == UploadVerdict.Taken)
        {
            await ClearOutAddressPacesAsync(turn.Now, ct);
        }
        return outcome;
    }
}
