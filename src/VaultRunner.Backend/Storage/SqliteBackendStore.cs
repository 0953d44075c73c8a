using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the
/// writer; writers take turns (within an instance in the queues of <see cref="RunOnWriterAsync"/>,
/// between processes on the file's lock, waited for up to 30 s).
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;
    private readonly string logPath;
    private readonly int lockWaitMilliseconds;
    private readonly Queue<Func<Task>> smallWrites = new();
    private readonly Queue<Func<Task>> largeWrites = new();
    private readonly Channel<bool> writesDue = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task writing;
    private readonly Channel<bool> checkpointsDue = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly LogGrowthWarning logGrowth;
    private readonly Task checkpointing;
    private readonly SemaphoreSlim checkpointTurn = new(1, 1);
    private readonly ConditionalWeakTable<sqlite3, object> configured = new();
    private readonly Stack<StoreConnection> idleReaders = new();
    private readonly string databasePath;
    private StoreConnection? writerConnection;
    private int pagesSinceCheckpoint;
    private int pagesSinceCatchUp;
    private int logEmptyingTries;

    /// <summary>Set (under the queues' lock) once the store closes: later writes are refused, the queued ones still run.</summary>
    private bool writesClosed;

    /// <summary>The small writes still to run before the next large one, counted once that one is next (<see cref="smallsCounted"/>).</summary>
    private int smallsAhead;

    private bool smallsCounted;

    /// <summary>While the checkpoint catches up with the log: the moment it is given up, past which large writes go on regardless.</summary>
    private volatile Task? catchUpGivenUp;

    /// <summary>Set by the checkpointer once a catch-up's checkpoint has copied the whole log.</summary>
    private volatile bool caughtUp;

    private volatile bool catchUpWanted;

    /// <summary>Writes begun and ended on the writers' connection: a checkpoint that no write overlapped has copied all there is.</summary>
    private int writesBegun;

    private int writesEnded;

    /// <summary>The emptying checkpoints tried so far, whether or not readers let them through.</summary>
    internal int LogEmptyingTries => Volatile.Read(ref logEmptyingTries);

    /// <summary>Whether the log's checkpoint is catching up with it, the large writes waiting.</summary>
    internal bool CatchingUp => catchUpGivenUp is not null;

    /// <summary>The writes queued and not yet begun, small and large.</summary>
    internal int QueuedWrites
    {
        get
        {
            lock (smallWrites)
            {
                return smallWrites.Count + largeWrites.Count;
            }
        }
    }
    private bool closed;

    /// <summary>Reading connections kept idle at most: about as many as the reads one instance runs at once.</summary>
    private const int MaxIdleReaders = 64;

    /// <summary>
    /// The size the write-ahead log is cut back to once it has been checkpointed (SQLite's
    /// journal_size_limit), and past which the writer checkpoints it whole and empties it as soon
    /// as the writes pause (after a burst of uploads, say).
    /// </summary>
    public const long LogLimit = 16 * 1024 * 1024;

    /// <summary>
    /// Pages the writer adds to the log before the checkpointer copies them into the database: a
    /// few at a time, so that little is left to copy when the writer catches the checkpoint up.
    /// </summary>
    private const int CheckpointPages = 256;

    /// <summary>
    /// The log's length, in pages of SQLite's default 4 KiB, past which the checkpoint catches up
    /// with the writer, so that a write begins the log anew: under writes that never pause the log
    /// then stays within it (and a write), where without that moment the checkpointer would always
    /// be a little behind and the log would only grow. While it catches up, the large writes wait
    /// (the small ones go on: they add little to copy); a few times the limit, so that they wait
    /// once every few dozen large uploads rather than every few.
    /// </summary>
    internal const long LogCatchUp = 4 * LogLimit;

    /// <summary>
    /// How long the large writes wait for a catch-up at most: a reader on an older snapshot keeps
    /// the checkpoint from the log's end (the game's reads take milliseconds; another program's
    /// open transaction may never end), and the uploads then go on with the log growing.
    /// </summary>
    internal static TimeSpan DefaultCatchUpWait { get; } = TimeSpan.FromMilliseconds(500);

    private readonly TimeSpan catchUpWait;

    /// <summary>How soon a catch-up's checkpoint that found the log's end out of reach tries again when no write comes meanwhile.</summary>
    private static readonly TimeSpan catchUpRetry = TimeSpan.FromMilliseconds(10);

    private const int CatchUpPages = (int)(LogCatchUp / 4096);

    /// <summary>How long the emptying checkpoint waits for readers still on an older snapshot before it tries again later.</summary>
    private const int CheckpointWaitMilliseconds = 100;

    /// <summary>
    /// How long the writes pause before a log longer than its limit is emptied, and how soon an
    /// emptying that found readers in its way is tried again while no write comes: the emptying
    /// waits for the disk and for readers on the writers' connection, so a short gap between the
    /// writes of a busy moment is no pause.
    /// </summary>
    private static readonly TimeSpan checkpointRetry = TimeSpan.FromSeconds(1);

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

    private SqliteBackendStore(string path, TimeSpan lockWait, TimeSpan catchUpWait)
    {
        this.catchUpWait = catchUpWait;
        lockWaitMilliseconds = (int)Math.Clamp(lockWait.TotalMilliseconds, 1, int.MaxValue);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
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

    /// <summary>The store, its large writes waiting for a catch-up of the log at most <paramref name="catchUpWait"/>.</summary>
    internal static async Task<SqliteBackendStore> OpenAsync(string path, TimeSpan lockWait, TimeSpan catchUpWait, CancellationToken ct)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return await MigratedAsync(new SqliteBackendStore(full, lockWait, catchUpWait), ct);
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

    /// <summary>The self-numbering key column of this provider's schema steps: the table's row id, numbered by SQLite, 64-bit.</summary>
    internal const string AutoId = "INTEGER PRIMARY KEY";

    /// <summary>The triggers of the counts per score and per band of 1024 scores (schema step 6, replaced by step 8).</summary>
    internal const string BandCountTriggers = $"""
        CREATE TRIGGER endless_counts_insert AFTER INSERT ON endless_ranks BEGIN
            INSERT INTO endless_score_counts (best_score, players) VALUES (new.best_score, 1)
                ON CONFLICT (best_score) DO UPDATE SET players = players + 1;
            INSERT INTO endless_band_counts (band, players) VALUES (new.best_score / {SchemaMigrations.EndlessBand}, 1)
                ON CONFLICT (band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER endless_counts_update AFTER UPDATE OF best_score ON endless_ranks WHEN old.best_score <> new.best_score BEGIN
            UPDATE endless_score_counts SET players = players - 1 WHERE best_score = old.best_score;
            UPDATE endless_band_counts SET players = players - 1 WHERE band = old.best_score / {SchemaMigrations.EndlessBand};
            INSERT INTO endless_score_counts (best_score, players) VALUES (new.best_score, 1)
                ON CONFLICT (best_score) DO UPDATE SET players = players + 1;
            INSERT INTO endless_band_counts (band, players) VALUES (new.best_score / {SchemaMigrations.EndlessBand}, 1)
                ON CONFLICT (band) DO UPDATE SET players = players + 1;
        END;
        """;

    /// <summary>
    /// The triggers of the counts per block (schema step 8, in place of those of step 6): a new row
    /// adds its player to its block at every level; a best score that changes moves it at the
    /// levels where its block changes (from the lowest level up to the first where it stays).
    /// </summary>
    internal static string BlockCountTriggers { get; } = $"""
        DROP TRIGGER endless_counts_insert;
        DROP TRIGGER endless_counts_update;
        CREATE TRIGGER endless_blocks_insert AFTER INSERT ON endless_ranks BEGIN
        {string.Concat(EndlessCounts.Spans.Select(span => $"""
                INSERT INTO endless_counts (span, block, players) VALUES ({EndlessCounts.Text(span)}, new.best_score >> {EndlessCounts.Text(span)}, 1)
                    ON CONFLICT (span, block) DO UPDATE SET players = players + 1;

            """))}END;
        CREATE TRIGGER endless_blocks_update AFTER UPDATE OF best_score ON endless_ranks WHEN old.best_score <> new.best_score BEGIN
        {string.Concat(EndlessCounts.Spans.Select(span => $"""
                UPDATE endless_counts SET players = players - 1
                    WHERE span = {EndlessCounts.Text(span)} AND block = old.best_score >> {EndlessCounts.Text(span)} AND block <> new.best_score >> {EndlessCounts.Text(span)};
                INSERT INTO endless_counts (span, block, players)
                    SELECT {EndlessCounts.Text(span)}, new.best_score >> {EndlessCounts.Text(span)}, 1 WHERE (old.best_score >> {EndlessCounts.Text(span)}) <> (new.best_score >> {EndlessCounts.Text(span)})
                    ON CONFLICT (span, block) DO UPDATE SET players = players + 1;

            """))}END;
        """;

    /// <summary>Schema step 7 changes nothing here: SQLite never compresses a value, and a long row runs on into overflow pages.</summary>
    internal const string SaveStorage = "";

    /// <summary>
    /// This provider's texts of the schema steps. The counts per block are stored in their key's
    /// order, so a sum over neighbouring blocks reads consecutive rows of one tree.
    /// </summary>
    internal static SchemaDialect Dialect { get; } = new(AutoId, BandCountTriggers, BlockCountTriggers, "WITHOUT ROWID", SaveStorage);

    private protected override SchemaDialect SchemaDialect => Dialect;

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

    /// <summary>
    /// A reading connection that keeps its commands compiled: one left idle by an earlier
    /// operation, or a new one. SQLite would otherwise compile each statement on every command,
    /// which cost more than most reads themselves.
    /// </summary>
    private protected override async ValueTask<StoreConnection> ConnectAsync(CancellationToken ct)
    {
        lock (idleReaders)
        {
            if (idleReaders.TryPop(out var idle))
            {
                return idle;
            }
        }
        return new StoreConnection(await OpenConnectionAsync(ct), GiveBackAsync);
    }

    /// <summary>
    /// Keeps a reading connection for the next operation, unless the store is closing, enough are
    /// idle already, or the operation left it in a state of its own (closed, or in a transaction).
    /// </summary>
    private async ValueTask GiveBackAsync(StoreConnection reader)
    {
        var sqlite = (SqliteConnection)reader.Connection;
        var clean = sqlite.State == System.Data.ConnectionState.Open && sqlite.Handle is { } handle && raw.sqlite3_get_autocommit(handle) != 0;
        lock (idleReaders)
        {
            if (clean && !closed && idleReaders.Count < MaxIdleReaders)
            {
                idleReaders.Push(reader);
                return;
            }
        }
        await reader.CloseAsync();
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

    /// <summary>
    /// SQLite takes one writer at a time: this instance's writes run in turn on one connection
    /// kept for them, each statement compiled once, so only writers of other processes on the same
    /// file ever meet its lock (and wait for it inside SQLite).
    /// </summary>
    private protected override Task<int> WriteAsync(WriteSize size, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        RunOnWriterAsync(size, connection => connection.ExecuteAsync(null, sql, ct, parameters), ct);

    /// <summary>The transaction takes the write lock at its start, on the writers' connection, in turn with the other writes.</summary>
    private protected override Task<T> WriteTransactionAsync<T>(Func<StoreConnection, DbTransaction, Task<T>> work, CancellationToken ct, Func<T, bool>? keep = null, WriteSize size = WriteSize.Small) =>
        RunOnWriterAsync(size, async connection =>
        {
            await using var tx = ((SqliteConnection)connection.Connection).BeginTransaction(deferred: false);
            return await EndAsync(tx, await work(connection, tx), keep, ct);
        }, ct);

    /// <summary>
    /// Queues a write for the writers' connection, in the queue of its size. One loop runs the
    /// queued writes one after another for as long as any wait, so the connection never stands
    /// idle while a waiting write is handed a thread; a write whose caller has given up by its
    /// turn is skipped. A small write waits behind one large write at most (see <see cref="NextWrite"/>).
    /// </summary>
    private Task<T> RunOnWriterAsync<T>(WriteSize size, Func<StoreConnection, Task<T>> run, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Func<Task> write = async () =>
        {
            if (ct.IsCancellationRequested)
            {
                done.TrySetCanceled(ct);
                return;
            }
            try
            {
                // the writers' connection stays with the store between writes: an operation's end hands it back to no one
                var result = await run(await WriterAsync(ct));
                try
                {
                    // counted before the caller goes on, so that what it writes next meets the log's state after this write
                    CountLogPages();
                }
                finally
                {
                    done.TrySetResult(result);
                }
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                // start the next write afresh rather than on a connection in an unknown state
                await CloseWriterAsync();
            }
        };
        bool queued;
        lock (smallWrites)
        {
            queued = !writesClosed;
            if (queued)
            {
                (size == WriteSize.Large ? largeWrites : smallWrites).Enqueue(write);
            }
        }
        if (queued)
        {
            writesDue.Writer.TryWrite(true);
        }
        else
        {
            done.TrySetException(new ObjectDisposedException(nameof(SqliteBackendStore)));
        }
        return done.Task;
    }

    /// <summary>
    /// The write to run next, or none while none may: before each large write, the small writes
    /// queued by then go first, so a small write waits behind one large write at most (the one
    /// running when it came), while each large one still goes after a bounded number of small
    /// ones, however steady their stream. While the checkpoint catches up with the log, only small
    /// writes go (see <see cref="LogCatchUp"/>).
    /// </summary>
    private Func<Task>? NextWrite()
    {
        lock (smallWrites)
        {
            if (smallsAhead > 0 && smallWrites.Count > 0)
            {
                smallsAhead--;
                return smallWrites.Dequeue();
            }
            if (largeWrites.Count > 0 && (catchUpGivenUp is null || writesClosed))
            {
                if (!smallsCounted)
                {
                    smallsCounted = true;
                    smallsAhead = smallWrites.Count;
                    if (smallsAhead > 0)
                    {
                        smallsAhead--;
                        return smallWrites.Dequeue();
                    }
                }
                smallsCounted = false;
                return largeWrites.Dequeue();
            }
            return smallWrites.TryDequeue(out var small) ? small : null;
        }
    }

    /// <summary>Whether the store has closed and every write queued before has run.</summary>
    private bool WritesDone()
    {
        lock (smallWrites)
        {
            return writesClosed && smallWrites.Count == 0 && largeWrites.Count == 0;
        }
    }

    /// <summary>
    /// The writers' connection, which stays with the store between writes (an operation's end
    /// hands it back to no one). It leaves the log's checkpoints to the checkpointer: SQLite's own
    /// would copy the pages into the database and wait for the disk inside the commit that
    /// passes the count, with every queued write waiting behind it.
    /// </summary>
    private async ValueTask<StoreConnection> WriterAsync(CancellationToken ct)
    {
        if (writerConnection is null)
        {
            var connection = (SqliteConnection)await OpenConnectionAsync(ct);
            _ = raw.sqlite3_wal_autocheckpoint(connection.Handle, 0);
            writerConnection = new StoreConnection(connection, _ => ValueTask.CompletedTask);
        }
        return writerConnection;
    }

    /// <summary>
    /// Adds the pages the last write put in the log: wakes the checkpointer once they reach its
    /// count, and asks it to catch up with the log once they reach <see cref="CatchUpPages"/> (it
    /// has copied most of them by then). A catch-up ends once a write has begun the log anew (the
    /// write that follows the checkpoint's end does, unless a reader keeps it from the end), or
    /// after <see cref="catchUpWait"/>.
    /// </summary>
    private void CountLogPages()
    {
        if (writerConnection?.Connection is not SqliteConnection { Handle: { } handle }
            || raw.sqlite3_db_status(handle, raw.SQLITE_DBSTATUS_CACHE_WRITE, out var written, out _, 1) != raw.SQLITE_OK)
        {
            return;
        }
        pagesSinceCatchUp += written;
        if (catchUpGivenUp is { } givenUp)
        {
            if (caughtUp || givenUp.IsCompleted)
            {
                EndCatchUp(givenUp.IsCompleted && !caughtUp);
            }
            else
            {
                checkpointsDue.Writer.TryWrite(true);
            }
        }
        else if (pagesSinceCatchUp >= CatchUpPages)
        {
            pagesSinceCheckpoint = 0;
            var length = LogLength();
            // a log back within its bound readies the warning anew
            if (logGrowth.After(length) is { } warning)
            {
                Warn(warning);
            }
            if (length <= LogLimit)
            {
                // begun anew since (the write after the last catch-up, or an emptying)
                pagesSinceCatchUp = 0;
            }
            else
            {
                caughtUp = false;
                catchUpWanted = true;
                catchUpGivenUp = Task.Delay(catchUpWait);
                checkpointsDue.Writer.TryWrite(true);
            }
        }
        else if ((pagesSinceCheckpoint += written) >= CheckpointPages)
        {
            pagesSinceCheckpoint = 0;
            checkpointsDue.Writer.TryWrite(true);
        }
    }

    /// <summary>
    /// Lets the large writes go on. Once the checkpoint has caught up, the next write begins the
    /// log anew, which the next count of pages sees; one given up (a reader on an older snapshot
    /// in the way) leaves the log longer, and the next catch-up comes a catch-up's length later.
    /// </summary>
    private void EndCatchUp(bool givenUp)
    {
        catchUpWanted = false;
        catchUpGivenUp = null;
        if (givenUp)
        {
            pagesSinceCatchUp = 0;
        }
        writesDue.Writer.TryWrite(true);
    }

    /// <summary>A checkpoint of the log (passive unless <paramref name="mode"/> says otherwise) on <paramref name="connection"/>, in turn with this store's other checkpoints: true when it copied the whole log.</summary>
    private async Task<bool> CheckpointAsync(SqliteConnection connection, string mode = "PASSIVE")
    {
        await checkpointTurn.WaitAsync();
        try
        {
            await using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = $"PRAGMA wal_checkpoint({mode})";
            // busy, then the log's pages, then those copied into the database
            await using var reader = await checkpoint.ExecuteReaderAsync();
            return await reader.ReadAsync() && reader.GetInt64(0) == 0 && reader.GetInt64(1) == reader.GetInt64(2);
        }
        finally
        {
            checkpointTurn.Release();
        }
    }

    /// <summary>
    /// Copies the log's pages into the database on a connection of its own, beside the writer,
    /// which goes on adding to the log meanwhile (a passive checkpoint takes no lock a writer or
    /// reader waits for). Asked to catch up, it copies again after each write (or a moment) until
    /// it has copied the whole log, and says so: the writer's next write then begins the log anew.
    /// </summary>
    private async Task CheckpointInTurnAsync()
    {
        SqliteConnection? connection = null;
        while (await checkpointsDue.Reader.WaitToReadAsync())
        {
            checkpointsDue.Reader.TryRead(out _);
            try
            {
                connection ??= (SqliteConnection)await OpenConnectionAsync(CancellationToken.None);
                var begun = Volatile.Read(ref writesBegun);
                var quiet = Volatile.Read(ref writesEnded) == begun;
                var whole = await CheckpointAsync(connection);
                if (catchUpWanted)
                {
                    // no write ran beside it: the next one begins the log anew (unless a reader
                    // on an older snapshot keeps it from that)
                    if (whole && quiet && Volatile.Read(ref writesBegun) == begun)
                    {
                        caughtUp = true;
                        catchUpWanted = false;
                        writesDue.Writer.TryWrite(true);
                    }
                    else
                    {
                        // again at the next write, or soon when none comes (the large ones wait)
                        _ = Task.Delay(catchUpRetry).ContinueWith(_ => checkpointsDue.Writer.TryWrite(true), TaskScheduler.Default);
                    }
                }
            }
            catch (SqliteException)
            {
                // the next count of pages tries again, on a new connection
                await (connection?.DisposeAsync() ?? ValueTask.CompletedTask);
                connection = null;
            }
        }
        await (connection?.DisposeAsync() ?? ValueTask.CompletedTask);
    }

    private async Task WriteInTurnAsync()
    {
        var logOver = false;
        while (true)
        {
            if (NextWrite() is { } write)
            {
                Interlocked.Increment(ref writesBegun);
                try
                {
                    await write();
                }
                catch (Exception)
                {
                    // only closing a failed connection gets here, after the write was given its
                    // own error: the next write opens a new connection
                    writerConnection = null;
                }
                Interlocked.Increment(ref writesEnded);
                logOver = false;
                continue;
            }
            if (WritesDone())
            {
                return;
            }
            if (catchUpGivenUp is { } givenUp)
            {
                // only large writes wait: until the checkpoint has caught up, a write comes, or the catch-up is given up
                if (caughtUp || givenUp.IsCompleted)
                {
                    EndCatchUp(givenUp.IsCompleted && !caughtUp);
                    continue;
                }
                await Task.WhenAny(writesDue.Reader.WaitToReadAsync().AsTask(), givenUp);
                writesDue.Reader.TryRead(out _);
                continue;
            }
            // the writes have paused: a log a burst left long is emptied once they stay paused a while
            logOver = logOver || LogLength() > LogLimit;
            var waiting = writesDue.Reader.WaitToReadAsync().AsTask();
            if (logOver && await Task.WhenAny(waiting, Task.Delay(checkpointRetry)) != waiting)
            {
                logOver = !await EmptyLogAsync();
                continue;
            }
            await waiting;
            writesDue.Reader.TryRead(out _);
        }
    }

    private long LogLength()
    {
        try
        {
            return new FileInfo(logPath).Length;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Checkpoints the whole log and truncates it to nothing, waiting only a moment for readers on
    /// an older snapshot: true once the log is within its limit.
    /// </summary>
    private async Task<bool> EmptyLogAsync()
    {
        Interlocked.Increment(ref logEmptyingTries);
        try
        {
            var connection = (await WriterAsync(CancellationToken.None)).Connection;
            await using (var wait = connection.CreateCommand())
            {
                wait.CommandText = FormattableString.Invariant($"PRAGMA busy_timeout = {CheckpointWaitMilliseconds}");
                await wait.ExecuteNonQueryAsync();
            }
            try
            {
                await CheckpointAsync((SqliteConnection)connection, "TRUNCATE");
            }
            finally
            {
                await using var wait = connection.CreateCommand();
                wait.CommandText = FormattableString.Invariant($"PRAGMA busy_timeout = {lockWaitMilliseconds}");
                await wait.ExecuteNonQueryAsync();
            }
        }
        catch (SqliteException)
        {
            // busy: readers or another process's writer are in the way; the next pause tries again
            return false;
        }
        return LogLength() <= LogLimit;
    }

    private async Task CloseWriterAsync()
    {
        if (writerConnection is not null)
        {
            await writerConnection.CloseAsync();
            writerConnection = null;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // the writes queued so far run; later ones are refused
        lock (smallWrites)
        {
            writesClosed = true;
        }
        writesDue.Writer.TryWrite(true);
        await writing;
        checkpointsDue.Writer.TryComplete();
        await checkpointing;
        await CloseWriterAsync();
        StoreConnection[] readers;
        lock (idleReaders)
        {
            closed = true;
            readers = [.. idleReaders];
            idleReaders.Clear();
        }
        foreach (var reader in readers)
        {
            await reader.CloseAsync();
        }
        // release the file: pooled connections would otherwise keep it open
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
