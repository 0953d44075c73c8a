using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace VaultRunner.Backend.Storage;

// The checkpointer, which copies the log's pages into the database beside the writer, and its
// catch-up with the log, which lets a write begin the log anew under writes that never pause.
public sealed partial class SqliteBackendStore
{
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

    private const int CatchUpPages = (int)(LogCatchUp / 4096);

    /// <summary>
    /// How long the large writes wait for a catch-up at most: a reader on an older snapshot keeps
    /// the checkpoint from the log's end (the game's reads take milliseconds; another program's
    /// open transaction may never end), and the uploads then go on with the log growing.
    /// </summary>
    internal static TimeSpan DefaultCatchUpWait { get; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How soon a catch-up's checkpoint that found the log's end out of reach tries again when no write comes meanwhile.</summary>
    private static readonly TimeSpan catchUpRetry = TimeSpan.FromMilliseconds(10);

    private readonly TimeSpan catchUpWait;

    private readonly Channel<bool> checkpointsDue = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    private readonly Task checkpointing;

    /// <summary>One checkpoint at a time: the checkpointer's, or the writer's emptying of the log.</summary>
    private readonly SemaphoreSlim checkpointTurn = new(1, 1);

    /// <summary>Counted by the writer only.</summary>
    private int pagesSinceCheckpoint;

    private int pagesSinceCatchUp;

    /// <summary>A <see cref="LogCatchUpPhase"/>, as a number for <see cref="Interlocked"/>: the writer begins and ends a catch-up, the checkpointer says it has caught up.</summary>
    private int catchUpPhase;

    /// <summary>While a catch-up is under way: the moment it is given up, past which large writes go on regardless.</summary>
    private volatile Task? catchUpGivenUp;

    private LogCatchUpPhase CatchUp => (LogCatchUpPhase)Volatile.Read(ref catchUpPhase);

    /// <summary>Whether the log's checkpoint is catching up with it, the large writes waiting.</summary>
    internal bool CatchingUp => CatchUp != LogCatchUpPhase.Idle;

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
        if (CatchUp is not LogCatchUpPhase.Idle and var phase)
        {
            if (phase == LogCatchUpPhase.CaughtUp || catchUpGivenUp!.IsCompleted)
            {
                EndCatchUp(givenUp: phase != LogCatchUpPhase.CaughtUp);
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
            WarnOfLength(length);
            if (length <= LogLimit)
            {
                // begun anew since (the write after the last catch-up, or an emptying)
                pagesSinceCatchUp = 0;
            }
            else
            {
                catchUpGivenUp = Task.Delay(catchUpWait, clock);
                Volatile.Write(ref catchUpPhase, (int)LogCatchUpPhase.Catching);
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
    /// The writer, while the large writes wait for a catch-up: ends it once the checkpoint has
    /// caught up or the catch-up is given up, else waits until one of these or a write comes.
    /// </summary>
    private async Task AwaitCatchUpAsync()
    {
        var phase = CatchUp;
        var givenUp = catchUpGivenUp!;
        if (phase == LogCatchUpPhase.CaughtUp || givenUp.IsCompleted)
        {
            EndCatchUp(givenUp: phase != LogCatchUpPhase.CaughtUp);
            return;
        }
        await Task.WhenAny(writesDue.Reader.WaitToReadAsync().AsTask(), givenUp);
        writesDue.Reader.TryRead(out _);
    }

    /// <summary>
    /// Lets the large writes go on. Once the checkpoint has caught up, the next write begins the
    /// log anew, which the next count of pages sees; one given up (a reader on an older snapshot
    /// in the way) leaves the log longer, and the next catch-up comes a catch-up's length later.
    /// </summary>
    private void EndCatchUp(bool givenUp)
    {
        Volatile.Write(ref catchUpPhase, (int)LogCatchUpPhase.Idle);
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
                if (CatchUp == LogCatchUpPhase.Catching)
                {
                    // no write ran beside it: the next one begins the log anew (unless a reader
                    // on an older snapshot keeps it from that)
                    if (whole && quiet && Volatile.Read(ref writesBegun) == begun)
                    {
                        Interlocked.CompareExchange(ref catchUpPhase, (int)LogCatchUpPhase.CaughtUp, (int)LogCatchUpPhase.Catching);
                        writesDue.Writer.TryWrite(true);
                    }
                    else
                    {
                        // again at the next write, or soon when none comes (the large ones wait)
                        _ = Task.Delay(catchUpRetry, clock).ContinueWith(_ => checkpointsDue.Writer.TryWrite(true), TaskScheduler.Default);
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
}
