using System.Buffers.Binary;

namespace VaultRunner.Player;

/// <summary>
/// A frame's number carried inside its JPEG picture, so the page can tell which of the game's
/// frames it drew: a comment segment right after the start-of-image marker holding "VRFN" and the
/// number as 8 bytes little-endian. Decoders skip comment segments, so the picture is unchanged.
/// </summary>
public static class JpegFrameNumber
{
    private static ReadOnlySpan<byte> Tag => "VRFN"u8;

    private const int SegmentLength = 2 + 4 + 8;

    /// <summary>The picture with <paramref name="number"/> in it; a buffer that is not a JPEG comes back as it was.</summary>
    public static byte[] Stamp(byte[] jpeg, long number)
    {
        if (jpeg.Length < 2 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return jpeg;
        }
        var stamped = new byte[jpeg.Length + 2 + SegmentLength];
        stamped[0] = 0xFF;
        stamped[1] = 0xD8;
        stamped[2] = 0xFF;
        stamped[3] = 0xFE;
        BinaryPrimitives.WriteUInt16BigEndian(stamped.AsSpan(4), SegmentLength);
        Tag.CopyTo(stamped.AsSpan(6));
        BinaryPrimitives.WriteInt64LittleEndian(stamped.AsSpan(10), number);
        jpeg.AsSpan(2).CopyTo(stamped.AsSpan(18));
        return stamped;
    }

    /// <summary>The number stamped in <paramref name="jpeg"/>, or null when it carries none.</summary>
    public static long? Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 18 || jpeg[0] != 0xFF || jpeg[1] != 0xD8 || jpeg[2] != 0xFF || jpeg[3] != 0xFE
            || BinaryPrimitives.ReadUInt16BigEndian(jpeg[4..]) != SegmentLength || !jpeg.Slice(6, 4).SequenceEqual(Tag))
        {
            return null;
        }
        return BinaryPrimitives.ReadInt64LittleEndian(jpeg[10..]);
    }
}
