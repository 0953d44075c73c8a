using Microsoft.Data.Sqlite;

namespace VaultRunner.Backend.Storage;

// The write-ahead log's length: emptied once the writes pause, and warned of when it cannot begin anew.
public sealed partial class SqliteBackendStore
{
    /// <summary>
    /// The size the write-ahead log is cut back to once it has been checkpointed (SQLite's
    /// journal_size_limit), and past which the writer checkpoints it whole and empties it as soon
    /// as the writes pause (after a burst of uploads, say).
    /// </summary>
    public const long LogLimit = 16 * 1024 * 1024;

    /// <summary>How long the emptying checkpoint waits for readers still on an older snapshot before it tries again later.</summary>
    private const int CheckpointWaitMilliseconds = 100;

    /// <summary>
    /// How long the writes pause before a log longer than its limit is emptied, and how soon an
    /// emptying that found readers in its way is tried again while no write comes: the emptying
    /// waits for the disk and for readers on the writers' connection, so a short gap between the
    /// writes of a busy moment is no pause.
    /// </summary>
    internal static TimeSpan EmptyingRetry { get; } = TimeSpan.FromSeconds(1);

    private readonly string logPath;

    private readonly LogGrowthWarning logGrowth;

    private int logEmptyingTries;

    /// <summary>The emptying checkpoints tried so far, whether or not readers let them through.</summary>
    internal int LogEmptyingTries => Volatile.Read(ref logEmptyingTries);

    /// <summary>
    /// The writer, with no write queued: waits for the next. A log a burst left longer than its
    /// limit is emptied once the writes have paused <see cref="EmptyingRetry"/>, and again each
    /// time as long while readers keep it from that and no write comes, so a log is never left
    /// long for want of a write.
    /// </summary>
    private async Task PauseAsync()
    {
        var waiting = writesDue.Reader.WaitToReadAsync().AsTask();
        if (LogLength() > LogLimit)
        {
            while (await Task.WhenAny(waiting, Task.Delay(EmptyingRetry, clock)) != waiting)
            {
                if (await EmptyLogAsync())
                {
                    break;
                }
            }
        }
        await waiting;
        writesDue.Reader.TryRead(out _);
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

    /// <summary>The log's length as the last count of pages found it: a warning once it has grown far past its bound (<see cref="LogGrowthWarning"/>).</summary>
    private void WarnOfLength(long length)
    {
        // a log back within its limit readies the warning anew
        if (logGrowth.After(length) is { } warning)
        {
            Warn(warning);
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
}
