namespace VaultRunner.Backend.Storage;

/// <summary>The outcome of a write to a community map or to a player's city chain.</summary>
public enum MapWrite
{
    Done,
    UnknownPlayer,

    /// <summary>No such map, or it was deleted.</summary>
    UnknownMap,

    /// <summary>The player liked (or gave a flower to) this map before: it counts once.</summary>
    AlreadyCounted,

    /// <summary>Only the map's author may do this.</summary>
    NotAuthor,

    /// <summary>A city-mode result with no level served to report on.</summary>
    NothingToReport,
}
