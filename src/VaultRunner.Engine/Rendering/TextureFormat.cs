namespace VaultRunner.Engine;

public enum TextureFormat
{
    /// <summary>8 bits per channel with alpha.</summary>
    Rgba32,
    /// <summary>8 bits per channel, no alpha (24-bit RGB).</summary>
    Rgb24,
}
