using System.Globalization;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// When SQLite's write-ahead log is worth a warning: once it passes <see cref="Times"/> times its
/// catch-up length (<see cref="SqliteBackendStore.LogCatchUp"/>, where the checkpoint catches up
/// with the writes), then again each time it has doubled since the last warning, and anew once it has come
/// back within the length a checkpoint cuts it to. A log grows so only while a reader holds a
/// snapshot it never ends (another program's open transaction on the file): no checkpoint may
/// pass that snapshot, so the log cannot begin anew, and every write adds to it.
/// </summary>
internal sealed class LogGrowthWarning(string logPath, long catchUp, long bound)
{
    /// <summary>How many times its catch-up length the log grows before the first warning: far past what a busy moment leaves.</summary>
    public const int Times = 4;

    private long warnedAt;

    /// <summary>The warning's line when the log's length <paramref name="length"/> calls for one; none otherwise.</summary>
    public string? After(long length)
    {
        if (length <= bound)
        {
            warnedAt = 0;
            return null;
        }
        if (length < (warnedAt == 0 ? Times * catchUp : 2 * warnedAt))
        {
            return null;
        }
        warnedAt = length;
        return string.Create(CultureInfo.InvariantCulture,
            $"the write-ahead log {logPath} holds {length / (1024 * 1024)} MiB, over {Times} times its catch-up length of {catchUp / (1024 * 1024)} MiB (its bound, the length a checkpoint cuts it back to, is {bound / (1024 * 1024)} MiB): a connection holds a read transaction open (another program's BEGIN on the database file?), so the log cannot begin anew and grows with every write; end that transaction, and the log is emptied at the next pause of the writes");
    }
}
