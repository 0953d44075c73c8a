namespace VaultRunner.Player;

/// <summary>
/// The game's screen in a page's device pixels (the stage's CSS size times its pixel ratio), as
/// the page reports it: whole pixels within <see cref="Min"/> and <see cref="Max"/> on each side
/// and portrait, else refused with a reason (the game keeps the size it has). A page that takes
/// JPEG pictures has the fixed screen of <see cref="PictureWidth"/> × <see cref="PictureHeight"/>,
/// within the same bounds: the server encodes every picture at that size, so no page resizes it.
/// </summary>
public static class ScreenSize
{
    public const int Min = 90;

    public const int Max = 4096;

    public const int PictureWidth = 540;

    public const int PictureHeight = 960;

    public static bool TryCheck(long width, long height, out string error)
    {
        if (width is < Min or > Max || height is < Min or > Max)
        {
            error = $"screen sides must be {Min} to {Max} pixels";
            return false;
        }
        if (width > height)
        {
            error = "the screen is portrait";
            return false;
        }
        error = "";
        return true;
    }
}
