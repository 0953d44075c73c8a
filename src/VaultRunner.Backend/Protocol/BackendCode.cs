namespace VaultRunner.Backend.Protocol;

/// <summary>The "code" of a reply: 0 is success, the client treats any other value as a failure.</summary>
public enum BackendCode
{
    Ok = 0,

    /// <summary>A field is missing, repeated, too long or not of its kind (named in the message).</summary>
    BadField = 1,

    /// <summary>The open id names no player (never minted by a login).</summary>
    UnknownPlayer = 2,

    /// <summary>No command of that name at that path.</summary>
    UnknownCommand = 3,

    /// <summary>Media-account check: the open id is not a media account.</summary>
    NotMedia = 4,

    /// <summary>No such community map (or it was deleted); a search answers "data" null instead.</summary>
    UnknownMap = 5,

    /// <summary>Only the map's author may do this.</summary>
    NotAuthor = 6,

    /// <summary>The player's like, flower, play, template use or city level was counted before: each counts once.</summary>
    AlreadyCounted = 7,

    /// <summary>A city-mode result without a level served, or a play of a map the player never fetched.</summary>
    NothingToReport = 8,

    /// <summary>The backend has no city chain to serve.</summary>
    NoCityLevel = 9,

    /// <summary>An author may not like its own map.</summary>
    OwnMap = 10,

    /// <summary>
    /// A large body found no room: its address had its share of large bodies in flight, the bytes
    /// in flight were at their budget, or every handling place stayed taken; the same request may
    /// be sent again later.
    /// </summary>
    Busy = 11,

    /// <summary>
    /// The player, or its client address, uploaded maps faster than anyone makes them by hand, or
    /// the address made new players faster than phones start for the first time; a later one is
    /// taken again.
    /// </summary>
    TooFrequent = 12,

    /// <summary>The store failed the command (a lock held too long, a lost connection); nothing of it was stored, and it may be sent again.</summary>
    StorageFailed = 13,

    /// <summary>
    /// A large body could not be held on disk while it arrived (the backend's temporary folder's
    /// disk full or gone); nothing of it was stored, and it may be sent again later.
    /// </summary>
    BodyNotBuffered = 14,

    /// <summary>The store's disk is full: the write was not made, nothing stored changed, and what is stored is still served.</summary>
    StorageFull = 15,
}
