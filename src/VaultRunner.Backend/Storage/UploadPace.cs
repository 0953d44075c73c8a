namespace VaultRunner.Backend.Storage;

/// <summary>
/// How fast something is taken from one player or one client address: <see cref="Burst"/> at once,
/// then one every <see cref="Interval"/> (a steady rate that lets the unused part of a burst build
/// up again). The count is kept in the database, so instances sharing a database share it.
/// </summary>
public sealed record UploadPace(int Burst, TimeSpan Interval)
{
    /// <summary>How far ahead of now the time its turns are paid off at may run while a turn is still free: a burst less one of intervals.</summary>
    public long AheadMilliseconds => (Burst - 1) * (long)Interval.TotalMilliseconds;

    /// <summary>
    /// One player's map uploads: five at once, then one every 20 s (three a minute). A map takes
    /// minutes to make and test in the editor, so no player reaches it by hand.
    /// </summary>
    public static UploadPace Default { get; } = new(5, TimeSpan.FromSeconds(20));

    /// <summary>
    /// The map uploads of one client address, whatever players they name: ten at once, then one
    /// every 30 s (some 120 maps an hour). A login under a new name makes a new player with a
    /// pace of its own, so the player's pace alone bounds nothing; a household or a school behind
    /// one address still uploads far less than this.
    /// </summary>
    public static UploadPace AddressUploads { get; } = new(10, TimeSpan.FromSeconds(30));

    /// <summary>
    /// The players one client address makes by logging in under names not seen before: twenty at
    /// once, then one every 30 s. A phone makes one at its first start; logins of known players
    /// are never paced.
    /// </summary>
    public static UploadPace AddressNewPlayers { get; } = new(20, TimeSpan.FromSeconds(30));
}
