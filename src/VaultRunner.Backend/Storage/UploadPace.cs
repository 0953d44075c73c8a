namespace VaultRunner.Backend.Storage;

/// <summary>
/// How fast one player's map uploads are taken: <see cref="Burst"/> at once, then one every
/// <see cref="Interval"/> (a steady rate that lets the unused part of a burst build up again). A
/// map takes minutes to make and test in the editor, so no player reaches it by hand. The count is
/// kept on the player's row, so instances sharing a database share it.
/// </summary>
public sealed record UploadPace(int Burst, TimeSpan Interval)
{
    /// <summary>Five at once, then one every 20 s (three a minute).</summary>
    public static UploadPace Default { get; } = new(5, TimeSpan.FromSeconds(20));
}
