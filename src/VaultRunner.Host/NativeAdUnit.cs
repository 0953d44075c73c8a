namespace VaultRunner.Host;

/// <summary>
/// The size of the stand-in's native advert: a phone's small native unit, 320 × 120 points on a
/// 360 × 640 point portrait screen, standing on the screen's bottom edge, centred. The page draws
/// it at these shares of the game's picture; a pop-up lifted over it keeps its buttons above it.
/// </summary>
public static class NativeAdUnit
{
    public const float WidthShare = 320f / 360;

    public const float HeightShare = 120f / 640;
}
