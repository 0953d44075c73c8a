using System.Buffers.Binary;

namespace VaultRunner.Engine;

/// <summary>
/// The first face of a font collection (a ".ttc" file) as a font file of its own, for a drawer
/// that takes single faces only (a web page's font loader): the face's tables copied after a
/// table directory of their own. The tables are kept as they are, checksums too.
/// </summary>
internal static class FontCollection
{
    public static byte[] FirstFace(byte[] collection)
    {
        var c = collection.AsSpan();
        if (c.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(c) != 0x74746366 /* ttcf */)
        {
            return collection;
        }
        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(c[12..]);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(c[(face + 4)..]);
        var directory = 12 + 16 * tables;
        var size = directory;
        for (var i = 0; i < tables; i++)
        {
            size += (int)((BinaryPrimitives.ReadUInt32BigEndian(c[(face + 12 + 16 * i + 12)..]) + 3) & ~3u);
        }
        var font = new byte[size];
        c.Slice(face, 12).CopyTo(font);
        var at = directory;
        for (var i = 0; i < tables; i++)
        {
            var record = c.Slice(face + 12 + 16 * i, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var mine = font.AsSpan(12 + 16 * i, 16);
            record.CopyTo(mine);
            BinaryPrimitives.WriteUInt32BigEndian(mine[8..], (uint)at);
            c.Slice(offset, length).CopyTo(font.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return font;
    }
}
