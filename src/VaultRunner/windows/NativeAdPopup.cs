using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What a pop-up that shows a native ad with it does about the ad, written once for them all: the
/// ad it showed is hidden as it hides, and its panel rises over the ad while it shows.
/// </summary>
internal static class NativeAdPopup
{
    /// <summary>Hides the native ad a window showed (its <c>openNative</c>), once: the window then holds none.</summary>
    public static void HideShown(ref bool openNative)
    {
        if (openNative)
        {
            AdSdkHelper.HideNativeAd();
            openNative = false;
        }
    }

    /// <summary>
    /// How far a panel rises over a native ad: half its height, but never so far that its top
    /// leaves the screen (a panel taller than half the screen stops at the top edge).
    /// </summary>
    public static float RiseOver(RectTransform main)
    {
        var height = main.SizeDelta.Y;
        var room = main.Parent is RectTransform parent ? (parent.Rect.Height - height) * 0.5f : height * 0.5f;
        return Math.Clamp(room, 0, height * 0.5f);
    }

    /// <summary>
    /// With the ad shown, "MainRoot" rises (<see cref="RiseOver"/>), keeping its x, and its "Bg"
    /// reaches 1.2 of its height further down, under the ad (truncated to whole units); without
    /// one, both are at their plain place.
    /// </summary>
    public static void Place(RectTransform? main, RectTransform? bg, bool shown)
    {
        if (main is null)
        {
            return;
        }
        if (shown)
        {
            main.AnchoredPosition = new Vector2(main.AnchoredPosition.X, RiseOver(main));
            bg?.OffsetMin = new Vector2(0, -(int)(main.SizeDelta.Y * 1.2d));
        }
        else
        {
            main.AnchoredPosition = Vector2.Zero;
            bg?.OffsetMin = Vector2.Zero;
        }
    }
}
