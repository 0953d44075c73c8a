using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// How much of each kind of data file the game reads before it refuses it. Each limit fits its file
/// with room to grow, and the record counts keep the memory a file can cost to a small multiple of
/// the largest file of its kind.
/// </summary>
public static class DataFileLimits
{
    /// <summary>
    /// The local save: the player record with the player's own maps and their thumbnails. It reads
    /// up to <see cref="SaveFileLimits.MaxReadBytes"/>, more than the game uploads, so a save an
    /// earlier build wrote past the upload's bound still opens (and the game writes it on).
    /// </summary>
    public static NrbfReadOptions Save { get; } = new() { MaxBytes = SaveFileLimits.MaxReadBytes, MaxRecords = 1_000_000 };

    /// <summary>The cloud save holds the same bytes as the local save, so a save that fits locally always comes back.</summary>
    public static NrbfReadOptions CloudSave => Save;

    /// <summary>The static tables: rows of numbers and texts.</summary>
    public static NrbfReadOptions TableFile { get; } = new() { MaxBytes = 2L * 1024 * 1024, MaxRecords = 100_000 };

    /// <summary>A packaged level file: one batch of level records.</summary>
    public static NrbfReadOptions LevelFile { get; } = new() { MaxBytes = 16L * 1024 * 1024, MaxRecords = 1_000_000 };

    /// <summary>Longest Base64 text of a cloud save: the text of the largest save the game writes, which the backend takes and serves back.</summary>
    public static long CloudSaveTextLength => SaveFileLimits.MaxTextLength;
}
