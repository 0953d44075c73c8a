using System.Data.Common;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The store over any ADO.NET provider: one connection per operation (see <see cref="ConnectAsync"/>),
/// single statements (each atomic on its own), SQL text fixed and every value a parameter.
/// The providers differ only in how they open a connection and how the migration is serialised.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    public int SchemaVersion { get; private set; }

    public int SchemaVersionFound { get; private set; }

    /// <summary>
    /// How long a write waits for a lock another connection holds (SQLite's file lock, a PostgreSQL
    /// row or table lock) unless told otherwise, before the command fails as a storage fault.
    /// </summary>
    public static TimeSpan DefaultLockWait { get; } = TimeSpan.FromSeconds(30);

    public event Action<string>? BadRow;

    /// <summary>One line for a stored row served otherwise than as stored; it names the row by its number, never by a stored value.</summary>
    private protected void ReportBadRow(string line) => BadRow?.Invoke(line);

    public event Action<string>? Warning;

    private protected void Warn(string line) => Warning?.Invoke(line);

    /// <summary>
    /// A 32-bit number of a stored row, clamped into 32 bits with its line: SQLite's integer columns
    /// hold 64 bits (and any value at all), and a row written by another program may hold more than
    /// the replies carry.
    /// </summary>
    private protected int Clamped(DbDataReader reader, int ordinal, string what) =>
        (int)Served(reader, ordinal, int.MinValue, int.MaxValue, what);

    /// <summary>
    /// A stored number as the replies serve it: as stored when it is a whole number from
    /// <paramref name="min"/> to <paramref name="max"/>, else cut to its whole part (a fraction
    /// within the range), clamped into the range (a number beyond it) or
    /// <see cref="StoredNumber.Fallback"/> (text, a blob, nothing), with one line that names
    /// <paramref name="what"/>, says which of these it was, and quotes nothing of the value.
    /// </summary>
    private protected long Served(DbDataReader reader, int ordinal, long min, long max, string what) =>
        Served(reader.GetValue(ordinal), min, max, what);

    /// <inheritdoc cref="Served(DbDataReader, int, long, long, string)"/>
    private protected long Served(object stored, long min, long max, string what)
    {
        if (!StoredNumber.TryRead(stored, min, max, out var value))
        {
            ReportBadRow($"{what} {StoredNumber.Fault(stored, min, max)}; served as {value}");
        }
        return value;
    }

    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>
    /// The connection for one operation: by default a plain one from the provider's pool; a
    /// provider that compiles every statement anew lends connections that keep their commands.
    /// </summary>
    private protected virtual async ValueTask<StoreConnection> ConnectAsync(CancellationToken ct) =>
        new(await OpenConnectionAsync(ct));

    /// <summary>The provider's own texts in the schema steps.</summary>
    private protected abstract SchemaDialect SchemaDialect { get; }

    /// <summary>
    /// Begins the migration's transaction so that no other instance migrates at the same time
    /// (SQLite: a write transaction from the start; PostgreSQL: a transaction-scoped advisory lock).
    /// </summary>
    private protected abstract Task<DbTransaction> BeginMigrationAsync(StoreConnection connection, CancellationToken ct);

    /// <summary>
    /// Begins a read-only transaction whose statements all see one snapshot of the database, without
    /// taking a write lock (SQLite: a deferred transaction; PostgreSQL: repeatable read).
    /// </summary>
    private protected abstract Task<DbTransaction> BeginSnapshotAsync(StoreConnection connection, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs one write statement and returns the rows it changed. By default on a connection of its
    /// own from the pool; a provider whose database takes one writer at a time runs its writes in
    /// turn instead of letting them wait on the database's lock.
    /// </summary>
    private protected virtual async Task<int> WriteAsync(WriteSize size, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var connection = await ConnectAsync(ct);
        return await connection.ExecuteAsync(null, sql, ct, parameters);
    }

    /// <summary>A small write (<see cref="WriteSize.Small"/>).</summary>
    private protected Task<int> WriteAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        WriteAsync(WriteSize.Small, sql, ct, parameters);

    /// <summary>
    /// Several statements as one transaction (committed when <paramref name="work"/> returns,
    /// rolled back when it throws), run as <see cref="WriteAsync(WriteSize, string, CancellationToken, ValueTuple{string, object}[])"/> runs its writes. Under
    /// PostgreSQL's read-committed isolation an UPDATE of a counter waits for a racing one and adds
    /// to its result, so counts are neither lost nor doubled. A result <paramref name="keep"/>
    /// refuses is rolled back instead.
    /// </summary>
    private protected virtual async Task<T> WriteTransactionAsync<T>(Func<StoreConnection, DbTransaction, Task<T>> work, CancellationToken ct, Func<T, bool>? keep = null, WriteSize size = WriteSize.Small)
    {
        await using var connection = await ConnectAsync(ct);
        await using var tx = await connection.Connection.BeginTransactionAsync(ct);
        return await EndAsync(tx, await work(connection, tx), keep, ct);
    }

    /// <summary>Commits the transaction, or rolls it back when <paramref name="keep"/> refuses its result.</summary>
    private protected static async Task<T> EndAsync<T>(DbTransaction tx, T result, Func<T, bool>? keep, CancellationToken ct)
    {
        if (keep is null || keep(result))
        {
            await tx.CommitAsync(ct);
        }
        else
        {
            await tx.RollbackAsync(ct);
        }
        return result;
    }

    /// <summary>A new store once its database is migrated; closed again when the migration fails.</summary>
    protected static async Task<TStore> MigratedAsync<TStore>(TStore store, CancellationToken ct)
        where TStore : SqlBackendStore
    {
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>Creates the schema or brings it to the latest version; refuses a database newer than this program.</summary>
    private async Task MigrateAsync(CancellationToken ct)
    {
        // a plain connection: the steps' texts run once, several statements each
        await using var connection = new StoreConnection(await OpenConnectionAsync(ct));
        await using var tx = await BeginMigrationAsync(connection, ct);
        await connection.ExecuteAsync(tx, SchemaMigrations.VersionTable, ct);
        // with the schema, so that reading the key's check value at a start writes nothing
        await connection.ExecuteAsync(tx, MapKeyCheck.Table, ct);
        var version = Convert.ToInt32(await connection.ScalarAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaMigrations.Latest)
        {
            throw new InvalidOperationException($"the database is at schema version {version}, newer than this backend's {SchemaMigrations.Latest}");
        }
        for (var step = version; step < SchemaMigrations.Latest; step++)
        {
            var text = SchemaMigrations.Step(step, SchemaDialect);
            if (!string.IsNullOrWhiteSpace(text))
            {
                await connection.ExecuteAsync(tx, text, ct);
            }
        }
        if (version < SchemaMigrations.Latest)
        {
            await connection.ExecuteAsync(tx, "DELETE FROM schema_version", ct);
            await connection.ExecuteAsync(tx, "INSERT INTO schema_version (version) VALUES (@version)", ct, ("version", SchemaMigrations.Latest));
        }
        await tx.CommitAsync(ct);
        SchemaVersionFound = version;
        SchemaVersion = SchemaMigrations.Latest;
    }

    public virtual async Task CheckAsync(CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        await connection.ScalarAsync(null, "SELECT MAX(version) FROM schema_version", ct);
    }

    public async Task<string?> FindMapKeyCheckAsync(CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        return (string?)await connection.ScalarAsync(null, "SELECT value FROM backend_checks WHERE name = @name", ct, ("name", MapKeyCheck.Name));
    }

    public async Task<string> KeepMapKeyCheckAsync(string check, CancellationToken ct)
    {
        // under the migration's lock, so that of two instances starting together on a new database
        // one stores its check value and the other is handed it to compare with
        await using var connection = new StoreConnection(await OpenConnectionAsync(ct));
        await using var tx = await BeginMigrationAsync(connection, ct);
        var stored = (string?)await connection.ScalarAsync(tx, "SELECT value FROM backend_checks WHERE name = @name", ct, ("name", MapKeyCheck.Name));
        if (stored is null)
        {
            await connection.ExecuteAsync(tx, "INSERT INTO backend_checks (name, value) VALUES (@name, @value)", ct, ("name", MapKeyCheck.Name), ("value", check));
        }
        await tx.CommitAsync(ct);
        return stored ?? check;
    }

    public async Task<IReadOnlyList<string>> FirstMapTextsAsync(int count, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var command = connection.Command(null, "SELECT map_text FROM maps ORDER BY id LIMIT @limit", ("limit", count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var texts = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            if (reader.GetValue(0) is string text)
            {
                texts.Add(text);
            }
        }
        return texts;
    }

    public async Task<string> LoginAsync(string loginKey, CancellationToken ct)
    {
        if (await FindOpenIdAsync(loginKey, ct) is { } known)
        {
            return known;
        }
        // a racing instance may insert the same key first: then its id stands and ours is dropped.
        // No connection is held across the write, which takes one of its own: logins waiting on
        // the write while holding the pool's connections would leave none for it
        await WriteAsync("INSERT INTO players (open_id, login_key) VALUES (@open_id, @login_key) ON CONFLICT (login_key) DO NOTHING", ct,
            ("open_id", OpenIds.Mint()), ("login_key", loginKey));
        return (await FindOpenIdAsync(loginKey, ct))!;
    }

    public Task<string?> FindLoginAsync(string loginKey, CancellationToken ct) => FindOpenIdAsync(loginKey, ct);

    private async Task<string?> FindOpenIdAsync(string loginKey, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        return (string?)await connection.ScalarAsync(null, "SELECT open_id FROM players WHERE login_key = @login_key", ct, ("login_key", loginKey));
    }

    public async Task<bool> PlayerExistsAsync(string openId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        return await connection.ScalarAsync(null, "SELECT 1 FROM players WHERE open_id = @open_id", ct, ("open_id", openId)) is not null;
    }

    public async Task<bool> IsMediaAccountAsync(string openId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var media = await connection.ScalarAsync(null, "SELECT media FROM players WHERE open_id = @open_id", ct, ("open_id", openId));
        return media is not null && Convert.ToInt32(media, System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    public async Task<bool> SetMediaAccountAsync(string openId, bool media, CancellationToken ct)
    {
        return await WriteAsync("UPDATE players SET media = @media WHERE open_id = @open_id", ct,
            ("media", media ? 1 : 0), ("open_id", openId)) > 0;
    }

    public async Task<CloudSave?> GetCloudSaveAsync(string openId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var command = connection.Command(null, "SELECT stage_id, power, data FROM cloud_saves WHERE open_id = @open_id", ("open_id", openId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new CloudSave(Clamped(reader, 0, "a cloud save's stage"), Clamped(reader, 1, "a cloud save's energy"), reader.GetString(2));
    }

    public async Task<long?> GetCloudSaveLengthAsync(string openId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var length = await connection.ScalarAsync(null, "SELECT length(data) FROM cloud_saves WHERE open_id = @open_id", ct, ("open_id", openId));
        return length is null or DBNull ? null : Convert.ToInt64(length, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The characters past which a save is a large write: as long as a large body
    /// (<see cref="Protocol.BodyBudget.LargeBody"/>), which a form holding such a save is.
    /// </summary>
    private const int LargeSave = Protocol.BodyBudget.LargeBody;

    public async Task<bool> SetCloudSaveAsync(string openId, CloudSave save, CancellationToken ct)
    {
        // the existence check and the write are one statement, so a save never lands for an unknown player
        const string upsert = """
            INSERT INTO cloud_saves (open_id, stage_id, power, data)
            SELECT @open_id, @stage_id, @power, @data WHERE EXISTS (SELECT 1 FROM players WHERE open_id = @open_id)
            ON CONFLICT (open_id) DO UPDATE SET stage_id = excluded.stage_id, power = excluded.power, data = excluded.data
            """;
        return await WriteAsync(save.Data.Length > LargeSave ? WriteSize.Large : WriteSize.Small, upsert, ct,
            ("open_id", openId), ("stage_id", save.StageId), ("power", save.Power), ("data", save.Data)) > 0;
    }

    public async Task<bool> SetTemplateIdAsync(string openId, string templateId, CancellationToken ct)
    {
        return await WriteAsync("UPDATE players SET template_id = @template_id WHERE open_id = @open_id", ct,
            ("template_id", templateId), ("open_id", openId)) > 0;
    }

    // the leaderboard's order: best score first, equal scores by open id (random, so no one is
    // favoured, and fixed, so a place never flickers between two reads). "ahead" counts the rows
    // before s in that order from the counts per block of scores, then the equal scores before it
    // in the order's index. Its cost is bounded by the blocks of a level, not by the place
    private static readonly string rowsAhead = EndlessCounts.RowsAhead("s");

    /// <summary>A player's best score, stage and rows ahead; no row when the player does not exist, nulls when it has no score.</summary>
    private static readonly string recordSelect = $"""
        SELECT s.best_score, s.level, {rowsAhead}
        FROM players p LEFT JOIN endless_ranks s ON s.open_id = p.open_id
        WHERE p.open_id = @open_id
        """;

    /// <summary>
    /// The first rows of the leaderboard, then the caller's own row with its rows ahead (as
    /// <see cref="recordSelect"/> for a missing player or score).
    /// </summary>
    private static readonly string ranksSelect = $"""
        SELECT open_id, nickname, avatar, best_score FROM endless_ranks ORDER BY best_score DESC, open_id LIMIT @limit;
        SELECT s.nickname, s.avatar, s.best_score, {rowsAhead}
        FROM players p LEFT JOIN endless_ranks s ON s.open_id = p.open_id WHERE p.open_id = @open_id
        """;

    public async Task<bool> UploadEndlessRunAsync(string openId, EndlessUpload upload, CancellationToken ct)
    {
        // one statement: the player check, the insert and the keep-the-best update are atomic together
        const string upsert = """
            INSERT INTO endless_ranks (open_id, nickname, avatar, best_score, level)
            SELECT @open_id, @nickname, @avatar, @score, @level WHERE EXISTS (SELECT 1 FROM players WHERE open_id = @open_id)
            ON CONFLICT (open_id) DO UPDATE SET
                nickname = excluded.nickname,
                avatar = CASE WHEN @has_avatar = 1 THEN excluded.avatar ELSE endless_ranks.avatar END,
                best_score = CASE WHEN excluded.best_score > endless_ranks.best_score THEN excluded.best_score ELSE endless_ranks.best_score END,
                level = CASE WHEN excluded.level > endless_ranks.level THEN excluded.level ELSE endless_ranks.level END
            """;
        return await WriteAsync(upsert, ct,
            ("open_id", openId), ("nickname", upload.Nickname), ("avatar", upload.Avatar ?? ""), ("has_avatar", upload.Avatar is null ? 0 : 1),
            ("score", upload.Score), ("level", upload.Level)) > 0;
    }

    public async Task<EndlessRecord?> GetEndlessRecordAsync(string openId, CancellationToken ct)
    {
        await using var connection = await ConnectAsync(ct);
        var command = connection.Command(null, recordSelect, ("open_id", openId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        if (await reader.IsDBNullAsync(0, ct))
        {
            return new EndlessRecord(0, 0, -1);
        }
        return new EndlessRecord(Clamped(reader, 0, "a leaderboard row's best score"), Clamped(reader, 1, "a leaderboard row's stage"), checked((int)reader.GetInt64(2) + 1));
    }

    public async Task<IReadOnlyList<EndlessRankRow>?> GetEndlessRanksAsync(string openId, int limit, CancellationToken ct)
    {
        // the first rows in order (their places are their positions), then the caller: there
        // whenever the player exists, with its own row and place when it has one. Two statements in
        // one snapshot, so the list and the place agree, sent as one command: one round trip for
        // both (one statement joining both halves costs SQLite several times the two halves)
        await using var connection = await ConnectAsync(ct);
        await using var tx = await BeginSnapshotAsync(connection, ct);
        var rows = new List<EndlessRankRow>(limit + 1);
        var selfListed = false;
        await using (var reader = await connection.Command(tx, ranksSelect, ("limit", limit), ("open_id", openId)).ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var isSelf = reader.GetString(0) == openId;
                selfListed |= isSelf;
                rows.Add(new EndlessRankRow(rows.Count + 1, reader.GetString(1), reader.GetString(2), Clamped(reader, 3, $"the leaderboard row at place {rows.Count + 1}: its best score"), isSelf));
            }
            if (!await reader.NextResultAsync(ct) || !await reader.ReadAsync(ct))
            {
                return null;
            }
            if (!selfListed && !await reader.IsDBNullAsync(2, ct))
            {
                rows.Add(new EndlessRankRow(checked((int)reader.GetInt64(3) + 1), reader.GetString(0), reader.GetString(1), Clamped(reader, 2, "the caller's leaderboard row: its best score"), true));
            }
        }
        await tx.CommitAsync(ct);
        return rows;
    }
}
