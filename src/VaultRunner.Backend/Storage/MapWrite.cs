namespace VaultRunner.Backend.Storage;

/// <summary>The outcome of a write to a community map or to a player's city chain.</summary>
public enum MapWrite
{
    Done,
    UnknownPlayer,

    /// <summary>No such map, or it was deleted.</summary>
    UnknownMap,

    /// <summary>The player's act was counted before (a like, a flower, a play, a template use, a city level won): it counts once.</summary>
    AlreadyCounted,

    /// <summary>An author liking its own map: it never counts.</summary>
    OwnMap,

    /// <summary>A play reported on a map the player never fetched.</summary>
    NotFetched,

    /// <summary>Only the map's author may do this.</summary>
    NotAuthor,

    /// <summary>A city-mode result with no level served to report on.</summary>
    NothingToReport,
}
