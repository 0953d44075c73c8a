namespace VaultRunner.Formats;

/// <summary>
/// The size bound of the save file, which the game that writes and reads it and the backend that
/// keeps its cloud copy take from here, so that a save the game writes is always read back, taken
/// by the backend and served back whole. A save is refused where it is written, never where it is
/// read.
/// </summary>
public static class SaveFileLimits
{
    /// <summary>
    /// The largest save the game writes, in bytes: 12 MiB. A save is the player record with the
    /// player's own editor maps and their thumbnails (the screen's width square at JPEG quality 75):
    /// a map takes some 140 kB blank and 450 kB busy with walls and pickups at 1,080 pixels, and
    /// some 610 kB busy at the widest screen taken (1,440 pixels), so this holds 20 busy maps even
    /// there. An upload at the bound in its worst form encoding (<see cref="MaxUploadFormBytes"/>)
    /// still fits one 64 MiB buffer of the backend's large bodies.
    /// </summary>
    public const int MaxBytes = 12 * 1024 * 1024;

    /// <summary>The Base64 text of a save at <see cref="MaxBytes"/>, the cloud save's longest text: 16,777,216 characters.</summary>
    public const int MaxTextLength = (MaxBytes + 2) / 3 * 4;

    /// <summary>
    /// The largest local save file read at start: 32 MiB, what builds before the bound read, so
    /// that a save an earlier build wrote past <see cref="MaxBytes"/> still opens (the game then
    /// writes again once the player's maps fit the bound).
    /// </summary>
    public const long MaxReadBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The longest cloud-save upload as a URL-encoded form: the text at <see cref="MaxTextLength"/>
    /// in its worst encoding, every character a Base64 '+', '/' or '=' that the form carries as
    /// three ("%2B"), and 64 KiB for the upload's other fields and their names.
    /// </summary>
    public const long MaxUploadFormBytes = 3L * MaxTextLength + 64 * 1024;

    /// <summary>Whether a save of <paramref name="bytes"/> bytes is one the backend takes and the game uploads.</summary>
    public static bool Fits(long bytes) => bytes <= MaxBytes;

    /// <summary>
    /// Room the editor keeps below <see cref="MaxBytes"/> for the player record's growth with play:
    /// 64 KiB. Winning every level of the pack adds some 225 bytes a level, some 44 KB over the
    /// pack's 194 levels; every skin, item, trial and upgrade owned adds a few kilobytes more (the
    /// player record's tests measure the whole of it); gold, energy and the other counters are
    /// fixed-size and add nothing. So a save the editor fills to its bound still uploads after
    /// the whole pack is won.
    /// </summary>
    public const int RecordGrowthBytes = 64 * 1024;

    /// <summary>The largest save the editor stores a map in: <see cref="MaxBytes"/> less <see cref="RecordGrowthBytes"/>.</summary>
    public const long MapBound = MaxBytes - RecordGrowthBytes;
}
