namespace VaultRunner.Backend.Protocol;

/// <summary>Why a large body's reading came to no form though nothing was wrong with the body.</summary>
internal enum ReadSetback
{
    None,

    /// <summary>A body held on disk found no handling place, or not the bytes of its handling, in time.</summary>
    NoPlace,

    /// <summary>The body's temporary file failed.</summary>
    NoRoom,
}
