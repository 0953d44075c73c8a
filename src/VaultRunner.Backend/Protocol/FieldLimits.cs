using VaultRunner.Formats;

namespace VaultRunner.Backend.Protocol;

/// <summary>The longest text, in characters, each field may carry.</summary>
public static class FieldLimits
{
    public const int Cmd = 64;
    public const int GameId = 32;
    public const int OpenId = 128;
    public const int TemplateId = 256;
    public const int EventName = 128;
    public const int EventParams = 4096;

    /// <summary>A player's nickname as the host gave it.</summary>
    public const int Nickname = 64;

    /// <summary>An avatar address.</summary>
    public const int AvatarUrl = 1024;

    /// <summary>
    /// The best endless score taken: a run scores a bean 1 and a coin 10, and the longest runs
    /// seen stay far below this; a larger one is refused rather than put at the top of the board.
    /// </summary>
    public const int EndlessScore = 1_000_000;

    /// <summary>The highest endless stage taken (a stage is a climb of one piece).</summary>
    public const int EndlessLevel = 100_000;

    /// <summary>
    /// A save file as Base64 text: the text of the largest save the game uploads
    /// (<see cref="SaveFileLimits.MaxTextLength"/>), the player record with the player's own maps
    /// and their thumbnails, the square of the screen's width: some 20 busy maps at 1,440 pixels,
    /// 11 at 2,160 and 8 at 4,096, the largest screen the player takes.
    /// </summary>
    public const int SaveText = SaveFileLimits.MaxTextLength;

    /// <summary>Fields one form may carry (the longest command has a handful).</summary>
    public const int FieldCount = 32;

    /// <summary>The longest field name.</summary>
    public const int FieldName = 64;

    /// <summary>
    /// A community map text (Base64 of the encrypted JSON): a full 32 by 32 map of two layers with
    /// parameters stays well under this.
    /// </summary>
    public const int MapText = 300_000;

    /// <summary>
    /// An uploaded thumbnail field, "data:image/jpeg;base64," and the picture's Base64 (about 750 kB
    /// of JPEG). The editor's thumbnail is the largest square of the screen at quality 75: a blank
    /// map takes some 185,000 characters at 1,170 pixels, a map busy with walls and pickups in
    /// every other cell some 760,000 at 1,440 pixels, the widest screen taken (1,440 × 2,560).
    /// </summary>
    public const int Thumbnail = 1_000_000;

    /// <summary>
    /// A map upload as a URL-encoded form: its map text and thumbnail at their limits
    /// (<see cref="MapText"/>, <see cref="Thumbnail"/>: the largest the editor makes at the widest
    /// screen taken; a larger field is refused whatever the body), in their worst encoding (a Base64 '+', '/' or '=' is three characters in a form), and room for the short
    /// fields; some 3.8 MiB.
    /// </summary>
    public const long MapUploadForm = 3L * (MapText + Thumbnail) + 64 * 1024;

    /// <summary>Pages of a community list a client may ask for (a page is <see cref="Commands.CommunityCommands.PageSize"/> maps).</summary>
    public const int ListPages = 100;
}
