using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace VaultRunner.Backend.Storage;

// The two write lanes, small and large, and the one writer that runs them in turn.
public sealed partial class SqliteBackendStore
{
    private readonly Lock lanesLock = new();

    /// <summary>Guarded by <see cref="lanesLock"/>, as are <see cref="largeWrites"/> and <see cref="smallsAhead"/>.</summary>
    private readonly Queue<Func<Task>> smallWrites = new();

    private readonly Queue<Func<Task>> largeWrites = new();

    /// <summary>Told of every write queued (and of the store's closing), for the writer waiting on none.</summary>
    private readonly Channel<bool> writesDue = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    private readonly Task writing;

    private StoreConnection? writerConnection;

    /// <summary>
    /// The small writes still to run before the large one at the head of its lane, counted once
    /// that one is next; none while no large write has been reached.
    /// </summary>
    private int? smallsAhead;

    /// <summary>Writes begun and ended on the writers' connection: a checkpoint that no write overlapped has copied all there is.</summary>
    private int writesBegun;

    private int writesEnded;

    /// <summary>The writes queued and not yet begun, small and large.</summary>
    internal int QueuedWrites
    {
        get
        {
            lock (lanesLock)
            {
                return smallWrites.Count + largeWrites.Count;
            }
        }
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
    /// Queues a write for the writers' connection, in the lane of its size. One loop runs the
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
                CheckFileThere();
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
        lock (lanesLock)
        {
            queued = stage == SqliteStoreStage.Open;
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
        lock (lanesLock)
        {
            if (smallsAhead > 0 && smallWrites.Count > 0)
            {
                smallsAhead--;
                return smallWrites.Dequeue();
            }
            if (largeWrites.Count > 0 && (CatchUp == LogCatchUpPhase.Idle || stage != SqliteStoreStage.Open))
            {
                if (smallsAhead is null && smallWrites.Count > 0)
                {
                    smallsAhead = smallWrites.Count - 1;
                    return smallWrites.Dequeue();
                }
                smallsAhead = null;
                return largeWrites.Dequeue();
            }
            return smallWrites.TryDequeue(out var small) ? small : null;
        }
    }

    /// <summary>Whether the store is closing and every write queued before has run.</summary>
    private bool WritesDone()
    {
        lock (lanesLock)
        {
            return stage != SqliteStoreStage.Open && smallWrites.Count == 0 && largeWrites.Count == 0;
        }
    }

    /// <summary>Refuses the writes from now on; the queued ones still run.</summary>
    private void CloseLanes()
    {
        lock (lanesLock)
        {
            stage = SqliteStoreStage.Closing;
        }
        writesDue.Writer.TryWrite(true);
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

    private async Task CloseWriterAsync()
    {
        if (writerConnection is not null)
        {
            await writerConnection.CloseAsync();
            writerConnection = null;
        }
    }

    /// <summary>
    /// The writer: runs the queued writes one after another; while the large ones wait for a
    /// catch-up, waits for it (or a small write); when none is queued, waits for the next,
    /// emptying meanwhile a log a burst left long (<see cref="PauseAsync"/>). Ends once the store
    /// has closed and every write queued before has run.
    /// </summary>
    private async Task WriteInTurnAsync()
    {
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
                continue;
            }
            if (WritesDone())
            {
                return;
            }
            if (CatchUp != LogCatchUpPhase.Idle)
            {
                await AwaitCatchUpAsync();
                continue;
            }
            await PauseAsync();
        }
    }
}
