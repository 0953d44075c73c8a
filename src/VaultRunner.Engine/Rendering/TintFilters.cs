using System.Runtime.CompilerServices;
using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// The colour filters that multiply a picture by a colour, remembering each one's colour, so a
/// recorded frame can be told to another drawer (the page) as a tint rather than as a filter object.
/// </summary>
internal static class TintFilters
{
    private static readonly ConditionalWeakTable<SKColorFilter, StrongBox<uint>> colours = new();

    public static SKColorFilter Create(byte r, byte g, byte b)
    {
        var filter = SKColorFilter.CreateBlendMode(new SKColor(r, g, b, 255), SKBlendMode.Modulate);
        colours.AddOrUpdate(filter, new StrongBox<uint>((uint)(r << 16 | g << 8 | b)));
        return filter;
    }

    /// <summary>The filter's tint as 0xRRGGBB; white (no tint) for none or a filter made elsewhere.</summary>
    public static uint RgbOf(SKColorFilter? filter) =>
        filter is not null && colours.TryGetValue(filter, out var rgb) ? rgb.Value : 0xFFFFFF;
}
