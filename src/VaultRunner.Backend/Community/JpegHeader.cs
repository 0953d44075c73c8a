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

    public static bool IsJpeg(ReadOnlySpan<byte> data) => Walk(new Bytes(data));

    /// <summary>
    /// Whether Base64 text (no white space, padded to whole quads) is a JPEG as <see cref="IsJpeg"/>
    /// tells: only the quads that hold the bytes the walk reads are decoded, a few dozen for a
    /// picture of any size, so the check costs no copy of the picture.
    /// </summary>
    public static bool IsJpegBase64(ReadOnlySpan<char> base64)
    {
        if (!System.Buffers.Text.Base64.IsValid(base64, out var length) || base64.Length % 4 != 0)
        {
            return false;
        }
        var padding = base64.EndsWith("==") ? 2 : base64.EndsWith("=") ? 1 : 0;
        // a length short of the quads' means white space among them, which would shift every quad
        return length == base64.Length / 4 * 3 - padding && Walk(new Base64Bytes(base64, length));
    }

    /// <summary>The walk over the header's segments, reading each byte it needs through <paramref name="data"/>.</summary>
    private static bool Walk<T>(T data)
        where T : IByteSource, allows ref struct
    {
        var end = data.Length;
        if (end < 4 || data.At(0) != 0xFF || data.At(1) != 0xD8 || data.At(end - 2) != 0xFF || data.At(end - 1) != 0xD9)
        {
            return false;
        }
        var framed = false;
        var i = 2;
        Span<byte> segment = stackalloc byte[LongestSegmentRead];
        while (i < end - 2)
        {
            if (data.At(i) != 0xFF)
            {
                return false;
            }
            while (i < end && data.At(i) == 0xFF)
            {
                i++; // fill bytes
            }
            if (i + 2 >= end)
            {
                return false;
            }
            var marker = data.At(i++);
            if (marker < 0xC0 || marker is 0xD8 or 0xD9 or (>= 0xD0 and <= 0xD7) || marker == 0xFF)
            {
                return false; // not a segment that may stand before the scan
            }
            var length = data.At(i) << 8 | data.At(i + 1);
            if (length < 2 || i + length > end - 2)
            {
                return false;
            }
            if (IsFrame(marker) || marker == 0xDA)
            {
                // the frame and scan headers are read whole: a longer one is none the walk takes
                if (length - 2 > LongestSegmentRead)
                {
                    return false;
                }
                var read = segment[..(length - 2)];
                for (var k = 0; k < read.Length; k++)
                {
                    read[k] = data.At(i + 2 + k);
                }
                if (marker == 0xDA)
                {
                    // the scan header: its component count, then two bytes each and three more
                    return framed && read.Length >= 1 && read[0] is >= 1 and <= 4 && read.Length == 1 + 2 * read[0] + 3;
                }
                if (framed || !FrameFits(read))
                {
                    return false;
                }
                framed = true;
            }
            i += length;
        }
        return false;
    }

    /// <summary>The longest frame header taken (four components) and scan header (four components) are shorter than this.</summary>
    private const int LongestSegmentRead = 6 + 3 * 4;

    /// <summary>The bytes the walk reads, one at a time by their place.</summary>
    private interface IByteSource
    {
        int Length { get; }

        byte At(int index);
    }

    private readonly ref struct Bytes(ReadOnlySpan<byte> data) : IByteSource
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int Length => data.Length;

        public byte At(int index) => data[index];
    }

    /// <summary>The bytes of valid, unbroken Base64 text: byte n lies in quad n / 3, decoded when it is read.</summary>
    private ref struct Base64Bytes(ReadOnlySpan<char> text, int length) : IByteSource
    {
        private readonly ReadOnlySpan<char> text = text;
        private int quad = -1;
        private int decoded;

        public readonly int Length { get; } = length;

        public byte At(int index)
        {
            if (index / 3 != quad)
            {
                quad = index / 3;
                Span<byte> three = stackalloc byte[3];
                Convert.TryFromBase64Chars(text.Slice(quad * 4, 4), three, out _);
                decoded = three[0] << 16 | three[1] << 8 | three[2];
            }
            return (byte)(decoded >> (8 * (2 - index % 3)));
        }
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
