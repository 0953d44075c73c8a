namespace VaultRunner.Backend.Protocol;

/// <summary>
/// What reading a form came to: the form, or the HTTP status to answer with and why; for a large
/// body, <see cref="Busy"/> when no handling place came free in time for a body held on disk, or
/// <see cref="Answer"/> when its first fields were refused before the rest was read.
/// </summary>
internal sealed record FormRead(PooledForm? Form, int Status, string Refusal)
{
    public static FormRead NoPlace { get; } = new(null, 0, "no handling place came free in time") { Setback = ReadSetback.NoPlace };

    /// <summary>The body could not be held on disk (<paramref name="cause"/>: the disk full, the folder gone); its rest is unread.</summary>
    public static FormRead NoRoom(Exception cause) => new(null, 0, $"its temporary file failed: {SpillFolder.Cause(cause)}") { Setback = ReadSetback.NoRoom };

    public ReadSetback Setback { get; private init; }

    public bool Busy => Setback == ReadSetback.NoPlace;

    /// <summary>The length of the body read whole.</summary>
    public int Length { get; init; }

    /// <summary>The command's reply to a body refused on its first fields, its rest unread.</summary>
    public CommandReply? Answer { get; init; }
}
