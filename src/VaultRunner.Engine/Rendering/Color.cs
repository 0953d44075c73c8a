/*
 * Holds a colour as four floats and converts it to and from bytes and HTML-style text. Arithmetic
 * works on the floats unclamped, so channels may leave 0 to 1 until ToBytes limits them.
 * TryParseHtml looks names up directly and passes hex digits to TryParseHex, which packs them into
 * one integer and unpacks it through FromBytes.
 */
using System.Globalization;

namespace VaultRunner.Engine;

/// <summary>A linear RGBA colour, each channel 0 to 1.</summary>
public readonly struct Color(float r, float g, float b, float a = 1) : IEquatable<Color>
{
    public float R { get; } = r;
    public float G { get; } = g;
    public float B { get; } = b;
    public float A { get; } = a;

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise interpolation, <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two ends: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Multiplies alpha too, so White leaves a colour unchanged and a half-transparent white halves
    /// its alpha.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact, without tolerance: 0.5 becomes byte 128 and comes back as about 0.502, which is no
    /// longer equal.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Bytes 0..255 per channel, rounded.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (red, white, ...).</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Every failure leaves White in the out parameter, so only the return value tells a bad
        // text from a real white.
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (text[0] != '#')
        {
            // The nullable result separates an unknown name from "white"; lower-casing makes "Red"
            // match too.
            Color? named = text.ToLowerInvariant() switch
            {
                "white" => White,
                "black" => Black,
                "red" => Red,
                "green" => Green,
                "blue" => Blue,
                "yellow" => Yellow,
                "cyan" => Cyan,
                "magenta" => Magenta,
                "grey" or "gray" => Gray,
                "clear" => Clear,
                "orange" => FromBytes(255, 165, 0),
                "purple" => FromBytes(160, 32, 240),
                _ => null,
            };
            color = named ?? White;
            return named is not null;
        }
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            // Each short digit is doubled: "#F80" reads as FF8800.
            Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParseHex(wide, out color);
        }
        return TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        // At most eight digits reach the parser, so the value fits a uint.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Appends an opaque alpha so both lengths unpack alike: FF8000 becomes FF8000FF.
            v = (v << 8) | 0xFF;
        }
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255 rather
    /// than 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
