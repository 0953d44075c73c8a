namespace VaultRunner.Player.Tests;

/// <summary>The screen a test's browser has: a window of that many CSS pixels at that device pixel ratio, with or without touch.</summary>
internal sealed record BrowserScreen(bool Touch = false, int Width = 540, int Height = 960, float PixelRatio = 1)
{
    /// <summary>A desktop window driven by the mouse.</summary>
    public static BrowserScreen Mouse { get; } = new();

    /// <summary>The desktop window with a touch screen.</summary>
    public static BrowserScreen TouchScreen { get; } = new(Touch: true);

    /// <summary>A phone: 390 × 844 CSS pixels at 3, with touch.</summary>
    public static BrowserScreen Phone { get; } = new(Touch: true, Width: 390, Height: 844, PixelRatio: 3);
}
