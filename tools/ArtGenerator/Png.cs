/*
 * Turns one pixel grid into the bytes of a complete PNG file, held in memory throughout. Encode
 * lays the rows out as raw scanlines, compresses them as a whole, then emits the signature and the
 * IHDR, IDAT and IEND chunks in the order the format demands. Chunk frames each of them, relying
 * on BigEndian for the number layout and Crc32 for the checksum that readers verify.
 */
using System.IO.Compression;

namespace VaultRunner.ArtGenerator;

/// <summary>The PNG encoder of the sprites: RGBA, 8 bits a channel, no interlace.</summary>
internal static class Png
{
    public static byte[] Encode(uint[,] px)
    {
        int h = px.GetLength(0), w = px.GetLength(1);
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each scanline starts with its filter type; 0 means the bytes follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var c = px[y, x];
                raw.Write([(byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c]);
            }
        }
        var z = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so z is read only after
        // this block; leaving z open allows that.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true))
        {
            zs.Write(raw.ToArray());
        }
        var o = new MemoryStream();
        o.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        // Bit depth 8 and colour type 6 (RGBA) match the four bytes written per pixel; the three
        // bytes left at zero select deflate, standard filtering and no interlace.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        o.Write(len);
        // The CRC covers type and data, whereas the length above counts the data alone.
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        o.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        o.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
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
