using System.Buffers.Binary;
using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>Small PNG files for the image cache: whole ones, cut ones, and ones whose header claims a size their data never fills.</summary>
public static class PngFixture
{
    private const int SignatureLength = 8;

    /// <summary>A complete picture of the given size, one colour.</summary>
    public static byte[] Whole(int width, int height)
    {
        using var texture = new Texture2D(width, height);
        texture.Fill(Color.Red);
        return texture.EncodeToPng();
    }

    /// <summary>A 3 x 2 picture whose header says <paramref name="width"/> x <paramref name="height"/> (its data fills 3 x 2 and no more).</summary>
    public static byte[] Claiming(int width, int height)
    {
        var png = Whole(3, 2);
        // IHDR is the first chunk: length (4), type (4), width (4), height (4), ..., then its CRC over type and data
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(SignatureLength + 8), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(SignatureLength + 12), height);
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(SignatureLength));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(SignatureLength + 8 + length), Crc32(png.AsSpan(SignatureLength + 4, 4 + length)));
        return png;
    }

    /// <summary>The first <paramref name="fraction"/> of a complete picture's bytes.</summary>
    public static byte[] Truncated(int width, int height, double fraction)
    {
        var png = Whole(width, height);
        return png[..(int)(png.Length * fraction)];
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
