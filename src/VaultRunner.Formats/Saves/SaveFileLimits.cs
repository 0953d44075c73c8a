namespace VaultRunner.Formats;

/// <summary>
/// The size bounds of the save file, which the game that writes and reads it and the backend that
/// keeps its cloud copy take from here, so that a save the game uploads is always taken by the
/// backend and served back whole, and every save the game reads back it also writes. A save is
/// refused where it is written, never where it is read.
/// </summary>
public static class SaveFileLimits
{
    /// <summary>
    /// The largest save the game uploads and the backend keeps, in bytes: 12 MiB. A save is the
    /// player record with the player's own editor maps and their thumbnails (the square of the
    /// screen's width, at JPEG quality 75, and the player takes screens up to 4,096 pixels a side):
    /// a map busy with walls and pickups takes some 450 kB at 1,080 pixels, 610 kB at 1,440,
    /// 690 kB at 1,536, 1.06 MB at 2,160 and 1.49 MB at 4,096, so the editor's bound
    /// (<see cref="MapBound"/>) holds 27, 20, 18, 11 and 8 of them; a blank map takes some
    /// 140 kB at 1,080 pixels, some 90 of them. An upload at the bound in its worst form encoding
    /// (<see cref="MaxUploadFormBytes"/>) still fits one 64 MiB buffer of the backend's large bodies.
    /// </summary>
    public const int MaxBytes = 12 * 1024 * 1024;

    /// <summary>The Base64 text of a save at <see cref="MaxBytes"/>, the cloud save's longest text: 16,777,216 characters.</summary>
    public const int MaxTextLength = (MaxBytes + 2) / 3 * 4;

    /// <summary>
    /// The largest local save file read at start, and so the largest the game writes: 32 MiB, what
    /// builds before the bound read. A save an earlier build wrote past <see cref="MaxBytes"/>
    /// opens, and the player's progress in it is written on; only its upload is held back until
    /// the player's maps fit the upload's bound again.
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
    /// 64 KiB. Every level of the pack's 194 won, with every skin, item, trial and upgrade owned,
    /// adds 7.3 kB to a new player's save (a level result is some 38 bytes); gold, energy and the
    /// other counters are fixed-size and add nothing. Measured otherwise (some 225 bytes a level,
    /// 44 kB over the pack, with more for skins and upgrades) it still fits with room to spare,
    /// and it costs not one busy map at any screen size. So a save the editor fills to its bound
    /// still uploads after the whole pack is won.
    /// </summary>
    public const int RecordGrowthBytes = 64 * 1024;

    /// <summary>The largest save the editor stores a map in: <see cref="MaxBytes"/> less <see cref="RecordGrowthBytes"/>.</summary>
    public const long MapBound = MaxBytes - RecordGrowthBytes;
}
