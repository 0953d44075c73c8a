using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace VaultRunner.Backend.Storage;

// The pool of reading connections, each keeping its commands compiled.
public sealed partial class SqliteBackendStore
{
    /// <summary>Reading connections kept idle at most: about as many as the reads one instance runs at once.</summary>
    private const int MaxIdleReaders = 64;

    private readonly Lock readersLock = new();

    /// <summary>Guarded by <see cref="readersLock"/>.</summary>
    private readonly Stack<StoreConnection> idleReaders = new();

    /// <summary>
    /// A reading connection that keeps its commands compiled: one left idle by an earlier
    /// operation, or a new one. SQLite would otherwise compile each statement on every command,
    /// which cost more than most reads themselves.
    /// </summary>
    private protected override async ValueTask<StoreConnection> ConnectAsync(CancellationToken ct)
    {
        lock (readersLock)
        {
            if (idleReaders.TryPop(out var idle))
            {
                return idle;
            }
        }
        return new StoreConnection(await OpenConnectionAsync(ct), GiveBackAsync);
    }

    /// <summary>
    /// Keeps a reading connection for the next operation, unless the store is closed, enough are
    /// idle already, or the operation left it in a state of its own (closed, or in a transaction).
    /// </summary>
    private async ValueTask GiveBackAsync(StoreConnection reader)
    {
        var sqlite = (SqliteConnection)reader.Connection;
        var clean = sqlite.State == System.Data.ConnectionState.Open && sqlite.Handle is { } handle && raw.sqlite3_get_autocommit(handle) != 0;
        lock (readersLock)
        {
            if (clean && stage != SqliteStoreStage.Closed && idleReaders.Count < MaxIdleReaders)
            {
                idleReaders.Push(reader);
                return;
            }
        }
        await reader.CloseAsync();
    }

    /// <summary>Closes the idle readers, and lets no reader be kept idle from now on.</summary>
    private async Task CloseReadersAsync()
    {
        lock (readersLock)
        {
            stage = SqliteStoreStage.Closed;
        }
        await CloseIdleReadersAsync();
    }

    /// <summary>Closes the readers idle now, so that the next reads open connections anew (as a test needs them to).</summary>
    internal async Task CloseIdleReadersAsync()
    {
        StoreConnection[] readers;
        lock (readersLock)
        {
            readers = [.. idleReaders];
            idleReaders.Clear();
        }
        foreach (var reader in readers)
        {
            await reader.CloseAsync();
        }
    }
}
