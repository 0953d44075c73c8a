using System.Buffers.Binary;

namespace VaultRunner.Backend.Community;

/// <summary>
/// Whether bytes are a whole baseline or progressive JPEG as far as its header tells: the start
/// marker, marker segments each lying within the bytes, one frame header of 8- or 12-bit samples
/// with a width and height of 1 to <see cref="MaxSide"/> and 1, 3 or 4 components, then the scan,
/// and the end marker last. The pixels are not decoded; the walk is bounded by the bytes' length.
/// </summary>
public static class JpegHeader
{
    /// <summary>Widest and tallest picture taken, in pixels.</summary>
    public const int MaxSide = 4096;

    public static bool IsJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8 || data[^2] != 0xFF || data[^1] != 0xD9)
        {
            return false;
        }
        var framed = false;
        var i = 2;
        while (i < data.Length - 2)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }
            while (i < data.Length && data[i] == 0xFF)
            {
                i++; // fill bytes
            }
            if (i + 2 >= data.Length)
            {
                return false;
            }
            var marker = data[i++];
            if (marker < 0xC0 || marker is 0xD8 or 0xD9 or (>= 0xD0 and <= 0xD7) || marker == 0xFF)
            {
                return false; // not a segment that may stand before the scan
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2 || i + length > data.Length - 2)
            {
                return false;
            }
            var segment = data.Slice(i + 2, length - 2);
            if (IsFrame(marker))
            {
                if (framed || !FrameFits(segment))
                {
                    return false;
                }
                framed = true;
            }
            else if (marker == 0xDA)
            {
                // the scan header: its component count, then two bytes each and three more
                return framed && segment.Length >= 1 && segment[0] is >= 1 and <= 4 && segment.Length == 1 + 2 * segment[0] + 3;
            }
            i += length;
        }
        return false;
    }

    private static bool IsFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    private static bool FrameFits(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 6)
        {
            return false;
        }
        var precision = frame[0];
        var height = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        var width = BinaryPrimitives.ReadUInt16BigEndian(frame[3..]);
        var components = frame[5];
        return precision is 8 or 12
            && height is >= 1 and <= MaxSide
            && width is >= 1 and <= MaxSide
            && components is 1 or 3 or 4
            && frame.Length == 6 + 3 * components;
    }
}
