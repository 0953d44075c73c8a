namespace VaultRunner.Formats;

/// <summary>Limits and leniency of one read. The defaults fit the game's own files with room to spare.</summary>
public sealed class NrbfReadOptions
{
    public static NrbfReadOptions Default { get; } = new();

    /// <summary>Largest accepted input, in bytes.</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Most records (objects, arrays, strings, libraries) the stream may hold.</summary>
    public int MaxRecords { get; init; } = 2_000_000;

    /// <summary>Longest accepted array, in elements (also bounds list and map sizes).</summary>
    public int MaxArrayLength { get; init; } = 4 * 1024 * 1024;

    /// <summary>Deepest nesting of objects below the root; deeper graphs are refused rather than
    /// risking the stack.</summary>
    public int MaxDepth { get; init; } = 64;

    public NrbfUnknownHandling UnknownMembers { get; init; } = NrbfUnknownHandling.Error;

    public NrbfUnknownHandling UnknownClasses { get; init; } = NrbfUnknownHandling.Error;
}
