namespace VaultRunner.Backend.Storage;

/// <summary>The lists of maps, each in its own order (newest first where two maps tie).</summary>
public enum MapList
{
    /// <summary>Most flowers, then most likes.</summary>
    Recommend,

    /// <summary>Most lost plays.</summary>
    Hard,

    /// <summary>Newest first.</summary>
    New,

    /// <summary>A run of maps from a place the backend draws at random.</summary>
    Random,

    /// <summary>Most likes.</summary>
    Hot,

    /// <summary>The caller's own maps, newest first, rejected ones included.</summary>
    My,

    /// <summary>The templates of one list kind, most used first.</summary>
    Template,
}
