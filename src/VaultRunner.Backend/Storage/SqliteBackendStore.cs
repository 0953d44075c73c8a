using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the
/// writer; writers take turns (within an instance in the lanes of <see cref="RunOnWriterAsync"/>,
/// between processes on the file's lock, waited for up to 30 s). Its parts: the pool of reading
/// connections (Readers), the write lanes and their writer (WriteLanes), the checkpointer and its
/// catch-up with the log (Checkpoints), the log's emptying and warning (LogEmptying), and the
/// schema's SQLite texts (Schema).
/// </summary>
public sealed partial class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;
    private readonly int lockWaitMilliseconds;
    private readonly ConditionalWeakTable<sqlite3, object> configured = new();
    private readonly string databasePath;

    /// <summary>The clock of the store's own waits: the log's emptying and the checkpoint's catch-up.</summary>
    private readonly TimeProvider clock;

    /// <summary>A <see cref="SqliteStoreStage"/>; moved on under the lock of what it closes (the lanes, then the readers).</summary>
    private SqliteStoreStage stage;

    static SqliteBackendStore()
    {
        // SQLite keeps memory statistics by default, which puts one process-wide lock around every
        // allocation and free of every connection: with many connections reading at once, the
        // threads then queue on that lock (most of the time of a list read). Nothing here reads the
        // statistics or sets a heap limit, so they are turned off; this only works before the
        // library's first connection in the process, and when someone opened one earlier it stays
        // on (correct, only slower)
        Batteries_V2.Init();
        _ = raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    private SqliteBackendStore(string path, TimeSpan lockWait, TimeSpan catchUpWait, TimeProvider clock)
    {
        this.catchUpWait = catchUpWait;
        this.clock = clock;
        lockWaitMilliseconds = (int)Math.Clamp(lockWait.TotalMilliseconds, 1, int.MaxValue);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            // only the store's open makes the file (MakeFileAsync): a file moved or deleted under a
            // running store fails every later open until it is back, where a new empty file would
            // take the old one's name and serve no tables
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            // the driver's own retries of a locked file end with SQLite's wait
            DefaultTimeout = (int)Math.Ceiling(lockWaitMilliseconds / 1000.0),
        }.ToString();
        logPath = path + "-wal";
        databasePath = path;
        logGrowth = new LogGrowthWarning(logPath, LogCatchUp, LogLimit);
        writing = Task.Run(WriteInTurnAsync);
        checkpointing = Task.Run(CheckpointInTurnAsync);
    }

    public static Task<SqliteBackendStore> OpenAsync(string path, CancellationToken ct) => OpenAsync(path, DefaultLockWait, ct);

    /// <summary>The store on the file; a write waits at most <paramref name="lockWait"/> for another process's lock on it.</summary>
    public static Task<SqliteBackendStore> OpenAsync(string path, TimeSpan lockWait, CancellationToken ct) => OpenAsync(path, lockWait, DefaultCatchUpWait, ct);

    /// <summary>The store, its large writes waiting for a catch-up of the log at most <paramref name="catchUpWait"/>; its own waits on <paramref name="clock"/>.</summary>
    internal static async Task<SqliteBackendStore> OpenAsync(string path, TimeSpan lockWait, TimeSpan catchUpWait, CancellationToken ct, TimeProvider? clock = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
            await MakeFileAsync(full, ct);
            return await MigratedAsync(new SqliteBackendStore(full, lockWait, catchUpWait, clock ?? TimeProvider.System), ct);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or SqliteException { SqliteErrorCode: raw.SQLITE_CANTOPEN or raw.SQLITE_READONLY or raw.SQLITE_PERM })
        {
            throw new SqliteFileException(full, $"the SQLite file {full} cannot be opened or made for writing: this account must be able to write it and its folder {folder}, where SQLite keeps its log beside it ({e.Message})", e);
        }
    }

    /// <summary>Makes the file when there is none: the one open of this store that may (see the connection string's mode).</summary>
    private static async Task MakeFileAsync(string path, CancellationToken ct)
    {
        if (File.Exists(path))
        {
            return;
        }
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        await connection.OpenAsync(ct);
    }

    /// <summary>
    /// A write finds the file gone: the writers' connection, open since before, would still write
    /// to the file moved or deleted, and a write acknowledged into a deleted file is lost.
    /// </summary>
    private void CheckFileThere()
    {
        if (!File.Exists(databasePath))
        {
            throw new SqliteException($"the SQLite file {databasePath} is gone", raw.SQLITE_CANTOPEN);
        }
    }

    /// <summary>A file removed or moved under a running backend leaves its open connections on the old one: the file itself must be there.</summary>
    public override async Task CheckAsync(CancellationToken ct)
    {
        if (!File.Exists(databasePath))
        {
            throw new FileNotFoundException($"the SQLite file {databasePath} is gone");
        }
        await base.CheckAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            Configure(connection);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return connection;
    }

    private void Configure(SqliteConnection connection)
    {
        // once per database connection (the pool hands the same one out again): with the log, a
        // commit need not wait for the disk (a crash loses at most the last commits, never the
        // file's consistency); a writer that finds the file locked waits inside SQLite, which
        // retries as soon as the lock goes, rather than in the driver's own loop, which pauses
        // between tries; a log checkpointed whole is cut back to its limit rather than kept at the
        // largest size a burst of writes gave it
        if (connection.Handle is { } handle && !configured.TryGetValue(handle, out _))
        {
            using var command = connection.CreateCommand();
            command.CommandText = FormattableString.Invariant($"PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {lockWaitMilliseconds}; PRAGMA journal_size_limit = {LogLimit}");
            command.ExecuteNonQuery();
            configured.AddOrUpdate(handle, this);
        }
    }

    // deferred: the snapshot starts at the first read and no write lock is taken, so readers
    // never wait for the writer
    private protected override Task<DbTransaction> BeginSnapshotAsync(StoreConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection.Connection).BeginTransaction(deferred: true));

    private protected override async Task<DbTransaction> BeginMigrationAsync(StoreConnection connection, CancellationToken ct)
    {
        await connection.ExecuteAsync(null, "PRAGMA journal_mode = WAL", ct);
        // an immediate transaction: the write lock is taken at once, so a second instance waits here
        return ((SqliteConnection)connection.Connection).BeginTransaction(deferred: false);
    }

    public override async ValueTask DisposeAsync()
    {
        // the writes queued so far run; later ones are refused
        CloseLanes();
        await writing;
        checkpointsDue.Writer.TryComplete();
        await checkpointing;
        await CloseWriterAsync();
        await CloseReadersAsync();
        // release the file: pooled connections would otherwise keep it open
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
