namespace VaultRunner.Formats;

/// <summary>Limits and leniency of one read. The defaults fit the game's own files with room to spare.</summary>
public sealed class NrbfReadOptions
{
    public static NrbfReadOptions Default { get; } = new();

    /// <summary>Largest accepted input, in bytes.</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>
    /// Most records the stream may hold (objects, arrays, strings, libraries, references, nulls: a
    /// run of nulls counts one each), checked as they are read, before any is built.
    /// </summary>
    public int MaxRecords { get; init; } = 2_000_000;

    /// <summary>Longest accepted array, in elements (also bounds list and map sizes).</summary>
    public int MaxArrayLength { get; init; } = 4 * 1024 * 1024;

    /// <summary>Deepest nesting of objects below the root; deeper graphs are refused rather than
    /// risking the stack.</summary>
    public int MaxDepth { get; init; } = 64;

    public NrbfUnknownHandling UnknownMembers { get; init; } = NrbfUnknownHandling.Error;

    public NrbfUnknownHandling UnknownClasses { get; init; } = NrbfUnknownHandling.Error;

    /// <summary>
    /// When set, told for each record object read which stored members the data held for it, so
    /// that a caller can tell a member stored with its default value from one not stored at all.
    /// </summary>
    public Action<object, IEnumerable<string>>? MembersRead { get; init; }
}
