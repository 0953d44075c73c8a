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
    /// The map uploads of one client address, whatever players they name: 64 at once, then one
    /// every 30 s (some 120 maps an hour). A login under a new name makes a new player with a
    /// pace of its own, so the player's pace alone bounds nothing. A class of 64 behind a school's
    /// address uploads a map each at once; a flood from one address stores at most the burst and
    /// some 120 maps an hour (of up to some 1.3 MB each).
    /// </summary>
    public static UploadPace AddressUploads { get; } = new(64, TimeSpan.FromSeconds(30));

    /// <summary>
    /// The players one client address makes by logging in under names not seen before: 128 at
    /// once, then one every 10 s. A phone makes one at its first start, so a school's or a mobile
    /// carrier's crowd behind one address (a class of 64 starting the game together, a carrier's
    /// address shared by many phones) gets in; a flood of names makes at most the burst and 360
    /// players an hour, each a row of a few hundred bytes. Logins of known players are never paced.
    /// </summary>
    public static UploadPace AddressNewPlayers { get; } = new(128, TimeSpan.FromSeconds(10));
}
