namespace VaultRunner.Backend.Storage;

/// <summary>Where a <see cref="SqliteBackendStore"/> is in its life; it only ever moves down this list.</summary>
internal enum SqliteStoreStage
{
    /// <summary>Writes are queued and run, readers kept idle for the next operation.</summary>
    Open,

    /// <summary>Later writes are refused; the ones queued before still run.</summary>
    Closing,

    /// <summary>Every queued write has run; no reader is kept idle any more.</summary>
    Closed,
}
