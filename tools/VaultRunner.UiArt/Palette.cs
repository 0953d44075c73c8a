/*
 * Holds the fixed colours that the drawing code shares, as plain colours and as Gloss triples. Ink
 * layers a triple into a surface: Edge lies underneath and shows below the raised Body, and Light
 * fades into Body from the top. The values have no setter, so editing one here changes the pixels
 * of the sprites drawn with it.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>The kit's colours: the HUD's navy, yellow, purple and cyan, and the glossy button hues.</summary>
public static class Palette
{
    public static SKColor Navy { get; } = new(0x0B, 0x0E, 0x1C);
    /// <summary>
    /// Ink falls back to this colour when Outlined gets no outline colour, and uses it directly for
    /// stroked symbols and rims.
    /// </summary>
    public static SKColor Outline { get; } = new(0x12, 0x14, 0x2E);
    public static SKColor Yellow { get; } = new(0xFF, 0xF5, 0x00);
    public static SKColor Purple { get; } = new(0xD5, 0x00, 0xFD);
    public static SKColor Cyan { get; } = new(0x00, 0xFF, 0xD3);
    public static SKColor White { get; } = SKColors.White;

    /// <summary>A glossy surface: light top, body, dark edge below.</summary>
    public readonly record struct Gloss(SKColor Light, SKColor Body, SKColor Edge);

    public static Gloss Green { get; } = new(new SKColor(0x8C, 0xF5, 0x8A), new SKColor(0x2C, 0xC0, 0x4E), new SKColor(0x14, 0x7A, 0x34));
    /// <summary>
    /// Parts are also used singly: the hourglass sand takes Body and the energy bolt takes Edge.
    /// </summary>
    public static Gloss Gold { get; } = new(new SKColor(0xFF, 0xF8, 0x8A), new SKColor(0xFF, 0xC8, 0x10), new SKColor(0xB8, 0x78, 0x00));
    public static Gloss Blue { get; } = new(new SKColor(0x8A, 0xDA, 0xFF), new SKColor(0x2A, 0x8C, 0xF0), new SKColor(0x17, 0x50, 0xA8));
    public static Gloss Red { get; } = new(new SKColor(0xFF, 0x9A, 0x98), new SKColor(0xF0, 0x36, 0x4A), new SKColor(0xA0, 0x16, 0x2E));
    public static Gloss Grey { get; } = new(new SKColor(0xD8, 0xDC, 0xE8), new SKColor(0x8E, 0x95, 0xAE), new SKColor(0x55, 0x5B, 0x72));
    public static Gloss Violet { get; } = new(new SKColor(0xF4, 0x9A, 0xFF), new SKColor(0xB8, 0x20, 0xE8), new SKColor(0x6A, 0x08, 0x96));
    public static Gloss Teal { get; } = new(new SKColor(0x9A, 0xFF, 0xEE), new SKColor(0x00, 0xD8, 0xB4), new SKColor(0x00, 0x86, 0x72));
    public static Gloss Orange { get; } = new(new SKColor(0xFF, 0xC8, 0x80), new SKColor(0xFF, 0x86, 0x1E), new SKColor(0xB0, 0x4C, 0x00));
    public static Gloss Pink { get; } = new(new SKColor(0xFF, 0xB8, 0xE0), new SKColor(0xFF, 0x5A, 0xB4), new SKColor(0xB0, 0x20, 0x70));
    public static Gloss Slate { get; } = new(new SKColor(0x9A, 0xA4, 0xD8), new SKColor(0x5A, 0x64, 0xA0), new SKColor(0x30, 0x38, 0x6C));
}
