namespace VaultRunner.Backend.Storage;

/// <summary>
/// Where the checkpoint of <see cref="SqliteBackendStore"/> is in catching up with its write-ahead
/// log: only while it is not idle do the large writes wait.
/// </summary>
internal enum LogCatchUpPhase
{
    /// <summary>No catch-up: every write goes in its turn.</summary>
    Idle,

    /// <summary>Asked for: the checkpointer copies again after each write (or a moment) until it has copied the whole log.</summary>
    Catching,

    /// <summary>The checkpoint copied the whole log with no write beside it: the next write begins the log anew.</summary>
    CaughtUp,
}
