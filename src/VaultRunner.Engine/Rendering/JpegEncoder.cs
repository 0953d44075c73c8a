using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace VaultRunner.Engine;

/// <summary>
/// Baseline JPG encoding (JFIF, 4:2:0 chroma, the standard Huffman tables, quality 1 to 100 scaling
/// the standard quantisation tables) of 32-bit B, G, R, A rows; alpha is ignored. It exists because
/// the streamed frames need a fast encoder: a separable float DCT with the scale folded into the
/// quantisation, and one pass that converts, transforms and codes each 16 × 16 block.
/// </summary>
internal static class JpegEncoder
{
    private static readonly byte[] zigZag =
    [
        0, 1, 5, 6, 14, 15, 27, 28, 2, 4, 7, 13, 16, 26, 29, 42, 3, 8, 12, 17, 25, 30, 41, 43, 9, 11, 18, 24, 31, 40, 44, 53,
        10, 19, 23, 32, 39, 45, 52, 54, 20, 22, 33, 38, 46, 51, 55, 60, 21, 34, 37, 47, 50, 56, 59, 61, 35, 36, 48, 49, 57, 58, 62, 63,
    ];

    private static readonly byte[] lumQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] chromQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    private static readonly byte[] dcLumBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] dcChromBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] dcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] acLumBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] acLumValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    private static readonly byte[] acChromBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] acChromValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>Zig-zag position of the coefficient at each place of a transposed block.</summary>
    private static readonly byte[] zigZagTransposed = Enumerable.Range(0, 64).Select(p => zigZag[(p % 8) * 8 + p / 8]).ToArray();

    private static readonly HuffmanTable dcLum = new(dcLumBits, dcValues);
    private static readonly HuffmanTable dcChrom = new(dcChromBits, dcValues);
    private static readonly HuffmanTable acLum = new(acLumBits, acLumValues);
    private static readonly HuffmanTable acChrom = new(acChromBits, acChromValues);

    private static readonly float[] aanScale = [1f, 1.387039845f, 1.306562965f, 1.175875602f, 1f, 0.785694958f, 0.541196100f, 0.275899379f];

    private sealed class HuffmanTable
    {
        public ushort[] Codes { get; } = new ushort[256];
        public byte[] Lengths { get; } = new byte[256];

        public HuffmanTable(byte[] bits, byte[] values)
        {
            var code = 0;
            var k = 0;
            for (var len = 1; len <= 16; len++)
            {
                for (var i = 0; i < bits[len - 1]; i++)
                {
                    Codes[values[k]] = (ushort)code;
                    Lengths[values[k]] = (byte)len;
                    k++;
                    code++;
                }
                code <<= 1;
            }
        }
    }

    /// <summary>
    /// Encodes <paramref name="width"/> × <paramref name="height"/> pixels of 32-bit B, G, R, A rows,
    /// top row first, at <paramref name="pixels"/> (which must stay valid for the call).
    /// </summary>
    public static byte[] Encode(IntPtr pixels, int width, int height, int stride, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var qLum = ScaleTable(lumQuant, scale);
        var qChrom = ScaleTable(chromQuant, scale);
        var fLum = Divisors(qLum);
        var fChrom = Divisors(qChrom);

        // each row of 16-pixel blocks is its own restart interval, so rows are coded side by side
        var rows = (height + 15) / 16;
        var columns = (width + 15) / 16;
        var parts = new byte[rows][];
        // a few strips of rows per worker: fewer, larger work items share a busy machine better
        var strips = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, rows / 4));
        Parallel.For(0, strips, s =>
        {
            for (var r = rows * s / strips; r < rows * (s + 1) / strips; r++)
            {
                parts[r] = EncodeRow(pixels, width, height, stride, r * 16, fLum, fChrom);
            }
        });

        var output = new BitWriter(parts.Sum(p => p.Length) + 1024);
        WriteHeaders(output, width, height, qLum, qChrom, columns);
        for (var r = 0; r < rows; r++)
        {
            output.WriteBytes(parts[r]);
            if (r < rows - 1)
            {
                output.WriteByte(0xFF);
                output.WriteByte((byte)(0xD0 + (r & 7)));
            }
        }
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    /// <summary>One row of macroblocks as entropy-coded bytes, its DC predictions starting from zero.</summary>
    private static unsafe byte[] EncodeRow(IntPtr start, int width, int height, int stride, int my, float[] fLum, float[] fChrom)
    {
        var pixels = new ReadOnlySpan<byte>((void*)start, stride * height);
        var output = new BitWriter(width * 8);
        Span<float> y = stackalloc float[256];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<float> block = stackalloc float[64];
        Span<int> coeffs = stackalloc int[64];
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (var mx = 0; mx < width; mx += 16)
        {
            LoadMacroblock(pixels, width, height, stride, mx, my, y, cb, cr);
            for (var b = 0; b < 4; b++)
            {
                var ox = (b & 1) * 8;
                var oy = (b >> 1) * 8;
                for (var r = 0; r < 8; r++)
                {
                    y.Slice((oy + r) * 16 + ox, 8).CopyTo(block.Slice(r * 8, 8));
                }
                dcY = EncodeBlock(output, block, fLum, coeffs, dcY, dcLum, acLum);
            }
            dcCb = EncodeBlock(output, cb, fChrom, coeffs, dcCb, dcChrom, acChrom);
            dcCr = EncodeBlock(output, cr, fChrom, coeffs, dcCr, dcChrom, acChrom);
        }
        output.Flush();
        return output.ToArray();
    }

    private static byte[] ScaleTable(byte[] table, int scale)
    {
        var q = new byte[64];
        for (var i = 0; i < 64; i++)
        {
            q[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        }
        return q;
    }

    /// <summary>Per place of a transposed block: 1 / (quantiser × AAN scale of its row and column × 8).</summary>
    private static float[] Divisors(byte[] q)
    {
        var f = new float[64];
        for (var row = 0; row < 8; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                f[col * 8 + row] = 1f / (q[row * 8 + col] * aanScale[row] * aanScale[col] * 8f);
            }
        }
        return f;
    }

    /// <summary>Y of a 16 × 16 block and Cb, Cr averaged over 2 × 2, centred on 0; edge pixels repeat past the picture.</summary>
    private static void LoadMacroblock(ReadOnlySpan<byte> px, int width, int height, int stride, int mx, int my, Span<float> y, Span<float> cb, Span<float> cr)
    {
        Span<float> cbFull = stackalloc float[256];
        Span<float> crFull = stackalloc float[256];
        if (mx + 16 <= width && my + 16 <= height)
        {
            LoadInside(px, stride, mx, my, y, cbFull, crFull);
        }
        else
        {
            for (var r = 0; r < 16; r++)
            {
                var row = px.Slice(Math.Min(my + r, height - 1) * stride);
                for (var c = 0; c < 16; c++)
                {
                    var sx = Math.Min(mx + c, width - 1) * 4;
                    float b = row[sx], g = row[sx + 1], rd = row[sx + 2];
                    var i = r * 16 + c;
                    y[i] = 0.299f * rd + 0.587f * g + 0.114f * b - 128f;
                    cbFull[i] = -0.168736f * rd - 0.331264f * g + 0.5f * b;
                    crFull[i] = 0.5f * rd - 0.418688f * g - 0.081312f * b;
                }
            }
        }
        for (var r = 0; r < 8; r++)
        {
            var top = r * 32;
            for (var c = 0; c < 8; c++)
            {
                var i = top + c * 2;
                cb[r * 8 + c] = (cbFull[i] + cbFull[i + 1] + cbFull[i + 16] + cbFull[i + 17]) * 0.25f;
                cr[r * 8 + c] = (crFull[i] + crFull[i + 1] + crFull[i + 16] + crFull[i + 17]) * 0.25f;
            }
        }
    }

    /// <summary>A block wholly inside the picture: eight pixels at a time.</summary>
    private static void LoadInside(ReadOnlySpan<byte> px, int stride, int mx, int my, Span<float> y, Span<float> cb, Span<float> cr)
    {
        var mask = Vector256.Create(0xFF);
        for (var r = 0; r < 16; r++)
        {
            var row = MemoryMarshal.Cast<byte, int>(px.Slice((my + r) * stride + mx * 4, 64));
            for (var half = 0; half < 2; half++)
            {
                var v = Vector256.Create<int>(row[(half * 8)..]);
                var b = Vector256.ConvertToSingle(v & mask);
                var g = Vector256.ConvertToSingle((v >>> 8) & mask);
                var rd = Vector256.ConvertToSingle((v >>> 16) & mask);
                var at = r * 16 + half * 8;
                (rd * 0.299f + g * 0.587f + b * 0.114f - Vector256.Create(128f)).CopyTo(y[at..]);
                (b * 0.5f - rd * 0.168736f - g * 0.331264f).CopyTo(cb[at..]);
                (rd * 0.5f - g * 0.418688f - b * 0.081312f).CopyTo(cr[at..]);
            }
        }
    }

    private static int EncodeBlock(BitWriter w, Span<float> data, float[] divisors, Span<int> coeffs, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        ForwardDct(data);
        // the transform leaves the block transposed: position p holds the coefficient of natural place (p % 8) × 8 + p / 8
        Span<int> quantised = stackalloc int[64];
        for (var p = 0; p < 64; p += 8)
        {
            var v = Vector256.Create<float>(data[p..]) * Vector256.Create(divisors, p);
            Vector256.ConvertToInt32(Vector256.Round(v)).CopyTo(quantised[p..]);
        }
        for (var p = 0; p < 64; p++)
        {
            coeffs[zigZagTransposed[p]] = quantised[p];
        }
        var diff = coeffs[0] - previousDc;
        WriteValue(w, dc, 0, diff);
        var run = 0;
        var last = 63;
        while (last > 0 && coeffs[last] == 0)
        {
            last--;
        }
        for (var k = 1; k <= last; k++)
        {
            var v = coeffs[k];
            if (v == 0)
            {
                run++;
                continue;
            }
            while (run > 15)
            {
                w.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }
            WriteValue(w, ac, run << 4, v);
            run = 0;
        }
        if (last < 63)
        {
            w.Write(ac.Codes[0x00], ac.Lengths[0x00]);
        }
        return coeffs[0];
    }

    /// <summary>The symbol (run and size) then the value's bits, negative values as one's complement.</summary>
    private static void WriteValue(BitWriter w, HuffmanTable table, int runBits, int value)
    {
        var magnitude = Math.Abs(value);
        var size = magnitude == 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)magnitude);
        var symbol = runBits | size;
        w.Write(table.Codes[symbol], table.Lengths[symbol]);
        if (size > 0)
        {
            var bits = value < 0 ? value - 1 : value;
            w.Write((uint)bits & ((1u << size) - 1), size);
        }
    }

    /// <summary>
    /// The AAN forward DCT of a block in place, eight lines at a time: down the columns, a transpose,
    /// down the columns again. The result is left transposed (vertical frequency in the lanes).
    /// </summary>
    private static void ForwardDct(Span<float> d)
    {
        Butterfly(d);
        Transpose(d);
        Butterfly(d);
    }

    private static void Butterfly(Span<float> d)
    {
        var d0 = Vector256.Create<float>(d);
        var d1 = Vector256.Create<float>(d[8..]);
        var d2 = Vector256.Create<float>(d[16..]);
        var d3 = Vector256.Create<float>(d[24..]);
        var d4 = Vector256.Create<float>(d[32..]);
        var d5 = Vector256.Create<float>(d[40..]);
        var d6 = Vector256.Create<float>(d[48..]);
        var d7 = Vector256.Create<float>(d[56..]);
        var tmp0 = d0 + d7;
        var tmp7 = d0 - d7;
        var tmp1 = d1 + d6;
        var tmp6 = d1 - d6;
        var tmp2 = d2 + d5;
        var tmp5 = d2 - d5;
        var tmp3 = d3 + d4;
        var tmp4 = d3 - d4;

        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;
        (tmp10 + tmp11).CopyTo(d);
        (tmp10 - tmp11).CopyTo(d[32..]);
        var z1 = (tmp12 + tmp13) * 0.707106781f;
        (tmp13 + z1).CopyTo(d[16..]);
        (tmp13 - z1).CopyTo(d[48..]);

        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        var z5 = (tmp10 - tmp12) * 0.382683433f;
        var z2 = tmp10 * 0.541196100f + z5;
        var z4 = tmp12 * 1.306562965f + z5;
        var z3 = tmp11 * 0.707106781f;
        var z11 = tmp7 + z3;
        var z13 = tmp7 - z3;
        (z13 + z2).CopyTo(d[40..]);
        (z13 - z2).CopyTo(d[24..]);
        (z11 + z4).CopyTo(d[8..]);
        (z11 - z4).CopyTo(d[56..]);
    }

    private static void Transpose(Span<float> d)
    {
        for (var r = 0; r < 8; r++)
        {
            for (var c = r + 1; c < 8; c++)
            {
                (d[r * 8 + c], d[c * 8 + r]) = (d[c * 8 + r], d[r * 8 + c]);
            }
        }
    }

    private static void WriteHeaders(BitWriter o, int width, int height, byte[] qLum, byte[] qChrom, int restartInterval)
    {
        o.WriteBytes([0xFF, 0xD8]);
        // JFIF marker: version 1.1, no density units, aspect 1:1, no thumbnail
        o.WriteBytes([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        o.WriteBytes([0xFF, 0xDB, 0, 132, 0]);
        WriteZigZag(o, qLum);
        o.WriteByte(1);
        WriteZigZag(o, qChrom);
        o.WriteBytes([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        var dhtLength = 2 + 4 * 17 + dcValues.Length * 2 + acLumValues.Length + acChromValues.Length;
        o.WriteBytes([0xFF, 0xC4, (byte)(dhtLength >> 8), (byte)dhtLength]);
        WriteTable(o, 0x00, dcLumBits, dcValues);
        WriteTable(o, 0x10, acLumBits, acLumValues);
        WriteTable(o, 0x01, dcChromBits, dcValues);
        WriteTable(o, 0x11, acChromBits, acChromValues);
        o.WriteBytes([0xFF, 0xDD, 0, 4, (byte)(restartInterval >> 8), (byte)restartInterval]);
        o.WriteBytes([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteZigZag(BitWriter o, byte[] natural)
    {
        Span<byte> zz = stackalloc byte[64];
        for (var i = 0; i < 64; i++)
        {
            zz[zigZag[i]] = natural[i];
        }
        o.WriteBytes(zz);
    }

    private static void WriteTable(BitWriter o, byte id, byte[] bits, byte[] values)
    {
        o.WriteByte(id);
        o.WriteBytes(bits);
        o.WriteBytes(values);
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero byte after every 0xFF.</summary>
    private sealed class BitWriter
    {
        private byte[] buffer;
        private int length;
        private ulong bits;
        private int count;

        public BitWriter(int capacity) => buffer = new byte[Math.Max(capacity, 1024)];

        public void WriteByte(byte b)
        {
            if (length == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            buffer[length++] = b;
        }

        public void WriteBytes(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                WriteByte(b);
            }
        }

        /// <summary>Up to 24 bits; whole bytes leave once 32 or more are waiting.</summary>
        public void Write(uint value, int size)
        {
            bits = (bits << size) | (value & ((1u << size) - 1));
            count += size;
            if (count < 32)
            {
                return;
            }
            if (length + 12 > buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            while (count >= 8)
            {
                count -= 8;
                var b = (byte)(bits >> count);
                buffer[length++] = b;
                if (b == 0xFF)
                {
                    buffer[length++] = 0;
                }
            }
        }

        /// <summary>Writes what waits, the last byte padded with one bits.</summary>
        public void Flush()
        {
            if ((count & 7) != 0)
            {
                Write((1u << (8 - (count & 7))) - 1, 8 - (count & 7));
            }
            while (count >= 8)
            {
                count -= 8;
                var b = (byte)(bits >> count);
                WriteByte(b);
                if (b == 0xFF)
                {
                    WriteByte(0);
                }
            }
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }
}
