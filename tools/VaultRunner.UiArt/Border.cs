namespace VaultRunner.UiArt;

/// <summary>A nine-slice border in pixels, in the sidecar's order: left, bottom, right, top.</summary>
public readonly record struct Border(int Left, int Bottom, int Right, int Top)
{
    public static Border All(int pixels) => new(pixels, pixels, pixels, pixels);
}
