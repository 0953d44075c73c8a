/*
 * Turns a block of 32-bit pixels in memory into a complete JPG file. Encode scales the
 * quantisation tables, has EncodeRow code the rows of 16 × 16 macroblocks in parallel, each into
 * its own array, then joins headers, rows and markers. Within a row, a loader fills six 8 × 8
 * blocks, and EncodeBlock transforms, quantises and Huffman-codes each through a BitWriter. Blocks
 * stay transposed after the transform, so the divisors and the zig-zag lookup are laid out
 * transposed to match. The static tables are read-only, so the workers share them without locks.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace VaultRunner.Engine;

/// <summary>
/// Baseline JPG encoding (JFIF, 4:2:0 chroma, the standard Huffman tables, quality 1 to 100 scaling
/// the standard quantisation tables) of 32-bit B, G, R, A rows; alpha is ignored. It exists because
/// the streamed frames need a fast encoder: a separable float DCT with the scale folded into the
/// quantisation, and one pass that converts, transforms and codes each 16 × 16 block.
/// </summary>
[SkipLocalsInit]
internal static class JpegEncoder
{
    /// <summary>
    /// Indexed by natural place (row × 8 + column), giving the position in zig-zag order: place 8,
    /// the first of the second row, goes to position 2. This is the inverse of a list of places in
    /// scan order.
    /// </summary>
    private static readonly ImmutableArray<byte> zigZag =
    [
        0, 1, 5, 6, 14, 15, 27, 28, 2, 4, 7, 13, 16, 26, 29, 42, 3, 8, 12, 17, 25, 30, 41, 43, 9, 11, 18, 24, 31, 40, 44, 53,
        10, 19, 23, 32, 39, 45, 52, 54, 20, 22, 33, 38, 46, 51, 55, 60, 21, 34, 37, 47, 50, 56, 59, 61, 35, 36, 48, 49, 57, 58, 62, 63,
    ];

    /// <summary>
    /// Both quantisation tables are in natural order, as ScaleTable and Divisors read them;
    /// WriteZigZag reorders them for the file.
    /// </summary>
    private static readonly ImmutableArray<byte> lumQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly ImmutableArray<byte> chromQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Each bits table holds the number of codes of length 1 to 16, and its sum must equal the
    /// length of the matching values table: here 1 + 5 + 6 × 1 = 12, the length of dcValues.
    /// </summary>
    private static readonly ImmutableArray<byte> dcLumBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly ImmutableArray<byte> dcChromBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    /// <summary>
    /// The symbol of a DC difference is its size in bits, 0 to 11; luma and chroma share the
    /// symbols but give them different code lengths.
    /// </summary>
    private static readonly ImmutableArray<byte> dcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly ImmutableArray<byte> acLumBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// An AC symbol packs the run of zeros before a coefficient in the high four bits and the
    /// coefficient's size in the low four. Two are special: 0x00 ends the block and 0xF0 stands for
    /// sixteen zeros.
    /// </summary>
    private static readonly ImmutableArray<byte> acLumValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    private static readonly ImmutableArray<byte> acChromBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly ImmutableArray<byte> acChromValues =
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
    private static readonly ImmutableArray<byte> zigZagTransposed = [.. Enumerable.Range(0, 64).Select(p => zigZag[(p % 8) * 8 + p / 8])];

    /// <summary>
    /// Static fields are initialised in textual order, so these tables must stay below the arrays
    /// they are built from.
    /// </summary>
    private static readonly HuffmanTable dcLum = new(dcLumBits, dcValues);
    private static readonly HuffmanTable dcChrom = new(dcChromBits, dcValues);
    private static readonly HuffmanTable acLum = new(acLumBits, acLumValues);
    private static readonly HuffmanTable acChrom = new(acChromBits, acChromValues);

    /// <summary>
    /// Entry k above 0 is √2 × cos(kπ/16). The fast transform leaves its outputs multiplied by
    /// these factors, and Divisors takes them out again.
    /// </summary>
    private static readonly ImmutableArray<float> aanScale = [1f, 1.387039845f, 1.306562965f, 1.175875602f, 1f, 0.785694958f, 0.541196100f, 0.275899379f];

    /// <summary>
    /// Code and length for each symbol, built from the same two arrays that WriteTable puts in the
    /// file, so that a decoder rebuilds the same codes.
    /// </summary>
    private sealed class HuffmanTable
    {
        /// <summary>
        /// Indexed by symbol, not by order of code; a symbol without a code has length 0.
        /// </summary>
        public ImmutableArray<ushort> Codes { get; }
        public ImmutableArray<byte> Lengths { get; }

        public HuffmanTable(ImmutableArray<byte> bits, ImmutableArray<byte> values)
        {
            var codes = new ushort[256];
            var lengths = new byte[256];
            // Codes of one length count upwards, and moving to the next length appends a zero bit.
            // For dcLumBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets
            // 1110.
            var code = 0;
            var k = 0;
            for (var len = 1; len <= 16; len++)
            {
                for (var i = 0; i < bits[len - 1]; i++)
                {
                    codes[values[k]] = (ushort)code;
                    lengths[values[k]] = (byte)len;
                    k++;
                    code++;
                }
                code <<= 1;
            }
            // This wraps the array without copying it, which is sound because no other reference
            // to it outlives the constructor.
            Codes = ImmutableCollectionsMarshal.AsImmutableArray(codes);
            Lengths = ImmutableCollectionsMarshal.AsImmutableArray(lengths);
        }
    }

    /// <summary>
    /// Encodes <paramref name="width"/> × <paramref name="height"/> pixels of 32-bit B, G, R, A rows,
    /// top row first, at <paramref name="pixels"/> (which must stay valid for the call).
    /// </summary>
    public static byte[] Encode(IntPtr pixels, int width, int height, int stride, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        // The scale is a percentage: quality 25 gives 200, 50 gives 100, 75 gives 50 and 100 gives
        // 0. The clamp above also keeps the division away from zero.
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var qLum = ScaleTable(lumQuant, scale);
        var qChrom = ScaleTable(chromQuant, scale);
        // Divisors are made from the rounded tables that go into the headers, not from the exact
        // scale, because a decoder multiplies by what the file states.
        var fLum = Divisors(qLum);
        var fChrom = Divisors(qChrom);

        // each row of 16-pixel blocks is its own restart interval, so rows are coded side by side
        var rows = (height + 15) / 16;
        // A partly filled macroblock counts as a whole one: a width of 1920 gives 120 columns and
        // 1921 gives 121. The same number becomes the restart interval.
        var columns = (width + 15) / 16;
        var parts = new byte[rows][];
        // a few strips of rows per worker: fewer, larger work items share a busy machine better
        var strips = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, rows / 4));
        Parallel.For(0, strips, s =>
        {
            // Neighbouring strips share their boundary expression, so together they cover each row
            // once even when the division is uneven: with 68 rows and 8 strips, the first takes
            // rows 0 to 7 and the second 8 to 16.
            for (var r = rows * s / strips; r < rows * (s + 1) / strips; r++)
            {
                // Each row has its own slot, so the workers need no lock, and the order in which
                // they finish does not affect the output.
                parts[r] = EncodeRow(pixels, width, height, stride, r * 16, fLum, fChrom);
            }
        });

        using var headers = new MemoryStream(1024);
        WriteHeaders(headers, width, height, qLum, qChrom, columns);
        // GetBuffer returns the stream's whole backing array, so the span is cut to the bytes
        // actually written.
        var header = headers.GetBuffer().AsSpan(0, (int)headers.Length);
        // the rows with a restart marker between each two, then the end of the picture
        var output = new byte[header.Length + parts.Sum(p => p.Length) + 2 * rows];
        header.CopyTo(output);
        var at = header.Length;
        for (var r = 0; r < rows; r++)
        {
            parts[r].CopyTo(output, at);
            at += parts[r].Length;
            output[at++] = 0xFF;
            // Restart markers must cycle through 0xD0 to 0xD7, hence the row number modulo 8; the
            // last row gets the end marker 0xD9 instead. Markers are written here, outside
            // BitWriter, because their 0xFF must not be followed by a stuffing zero.
            output[at++] = r < rows - 1 ? (byte)(0xD0 + (r & 7)) : (byte)0xD9;
        }
        return output;
    }

    /// <summary>One row of macroblocks as entropy-coded bytes, its DC predictions starting from zero.</summary>
    private static unsafe byte[] EncodeRow(IntPtr start, int width, int height, int stride, int my, float[] fLum, float[] fChrom)
    {
        var pixels = (byte*)start;
        var columns = (width + 15) / 16;
        // the most one block can take: DC (11 + 11 bits) and 63 AC (16 + 10 bits), every byte stuffed
        var bound = columns * 6 * 2 * ((22 + 63 * 26 + 7) / 8) + 16;
        var rented = ArrayPool<byte>.Shared.Rent(bound);
        var output = new BitWriter(rented);
        // four 8 × 8 luma blocks (upper left, upper right, lower left, lower right), then Cb and Cr
        var blocks = stackalloc float[6 * 64];
        // the quantised block in transform order, then in zig-zag order
        var work = stackalloc int[128];
        // Each component predicts its DC from its own previous block. The luma value runs through
        // the four blocks of a macroblock and on into the next one, and the zero start matches the
        // decoder's reset at a restart marker.
        int dcY = 0, dcCb = 0, dcCr = 0;
        fixed (float* lum = fLum, chrom = fChrom)
        {
            for (var mx = 0; mx < width; mx += 16)
            {
                // LoadInside reads sixteen pixels from each of sixteen rows without clamping, so
                // the whole macroblock must lie in the picture. At a height of 1080 the last row
                // starts at 1072 and needs 1088, so all of it goes through LoadEdge.
                if (mx + 16 <= width && my + 16 <= height && Avx2.IsSupported)
                {
                    LoadInside(pixels, stride, mx, my, blocks);
                }
                else
                {
                    LoadEdge(pixels, width, height, stride, mx, my, blocks);
                }
                for (var b = 0; b < 4; b++)
                {
                    // The order of four luma blocks, then Cb, then Cr is fixed by the sampling
                    // factors in the frame header; changing one without the other makes the scan
                    // unreadable.
                    dcY = EncodeBlock(ref output, blocks + b * 64, lum, work, dcY, dcLum, acLum);
                }
                dcCb = EncodeBlock(ref output, blocks + 256, chrom, work, dcCb, dcChrom, acChrom);
                dcCr = EncodeBlock(ref output, blocks + 320, chrom, work, dcCr, dcChrom, acChrom);
            }
        }
        // The last bits still wait in the writer, and Length does not count them until they are
        // flushed.
        output.Flush();
        // The copy comes before the return to the pool, since the rented array may then be reused
        // by another row; it may also be longer than asked for, so only the written length is
        // taken.
        var bytes = rented.AsSpan(0, output.Length).ToArray();
        ArrayPool<byte>.Shared.Return(rented);
        return bytes;
    }

    private static byte[] ScaleTable(ImmutableArray<byte> table, int scale)
    {
        var q = new byte[64];
        for (var i = 0; i < 64; i++)
        {
            // Adding 50 rounds to the nearest: 16 at scale 50 gives 850 / 100 = 8. The lower limit
            // keeps quality 100 from producing zero divisors, and the upper one keeps an entry
            // within the single byte the header gives it.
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
                // The index is transposed while the quantiser is read in natural order. With a DC
                // quantiser of 8 the factor is 1/64: a flat block of 100s sums to 6400 in the
                // transform and quantises to 100, as the exact DC of 800 divided by 8 does.
                f[col * 8 + row] = 1f / (q[row * 8 + col] * aanScale[row] * aanScale[col] * 8f);
            }
        }
        return f;
    }

    /// <summary>Where luma pixel (column, row) of a macroblock goes among its four 8 × 8 blocks.</summary>
    private static int LumaPlace(int c, int r) => ((r >> 3) * 2 + (c >> 3)) * 64 + (r & 7) * 8 + (c & 7);

    /// <summary>
    /// A macroblock reaching past the picture (and every macroblock without AVX2): edge pixels repeat.
    /// Y centred on 0; Cb and Cr of the 2 × 2 sums of R, G, B (the conversion is linear, so this is their average).
    /// </summary>
    private static unsafe void LoadEdge(byte* px, int width, int height, int stride, int mx, int my, float* blocks)
    {
        for (var r = 0; r < 16; r += 2)
        {
            // Clamping repeats the last row and column: at a height of 1080, rows 1080 to 1087
            // read row 1079. Repeating leaves no hard edge inside the block, which would cost bits
            // and blur into visible pixels.
            var row0 = px + Math.Min(my + r, height - 1) * stride;
            var row1 = px + Math.Min(my + r + 1, height - 1) * stride;
            for (var c = 0; c < 16; c += 2)
            {
                var x0 = Math.Min(mx + c, width - 1) * 4;
                var x1 = Math.Min(mx + c + 1, width - 1) * 4;
                int sb = 0, sg = 0, sr = 0;
                for (var k = 0; k < 4; k++)
                {
                    // Bit 0 of k picks the column and bit 1 the row, so k = 2 is the lower left
                    // pixel of the 2 × 2 group.
                    var p = ((k & 2) == 0 ? row0 : row1) + ((k & 1) == 0 ? x0 : x1);
                    int b = p[0], g = p[1], rd = p[2];
                    sb += b;
                    sg += g;
                    sr += rd;
                    // For example, column 9, row 2 lies in the upper right block, at 64 + 2 × 8 +
                    // 1 = 81. Subtracting 128 centres the samples as the JPG transform expects.
                    blocks[LumaPlace(c + (k & 1), r + (k >> 1))] = 0.299f * rd + 0.587f * g + 0.114f * b - 128f;
                }
                var ci = (r >> 1) * 8 + (c >> 1);
                // No 128 is subtracted here: the offset that chroma samples normally carry and the
                // level shift cancel each other. The factor 0.25 turns the sum of four pixels into
                // their average.
                blocks[256 + ci] = (-0.168736f * sr - 0.331264f * sg + 0.5f * sb) * 0.25f;
                blocks[320 + ci] = (0.5f * sr - 0.418688f * sg - 0.081312f * sb) * 0.25f;
            }
        }
    }

    /// <summary>A macroblock wholly inside the picture: two rows of sixteen pixels at a time.</summary>
    private static unsafe void LoadInside(byte* px, int stride, int mx, int my, float* blocks)
    {
        // Each 32-bit lane is one pixel with blue in its lowest byte, so a shift by 0, 8 or 16 and
        // this mask isolate blue, green or red, and alpha drops out.
        var mask = Vector256.Create(0xFF);
        for (var r = 0; r < 16; r += 2)
        {
            var top = (int*)(px + (my + r) * stride + mx * 4);
            var bottom = (int*)((byte*)top + stride);
            var a0 = Avx.LoadVector256(top);
            var a1 = Avx.LoadVector256(top + 8);
            var b0 = Avx.LoadVector256(bottom);
            var b1 = Avx.LoadVector256(bottom + 8);
            // Rows 8 to 15 belong to the lower pair of blocks, which starts at 128. From this
            // place, 64 more is the same row of the right-hand block and 8 more is the next row.
            var place = blocks + (r >> 3) * 128 + (r & 7) * 8;
            StoreLuma(a0, mask, place);
            StoreLuma(a1, mask, place + 64);
            StoreLuma(b0, mask, place + 8);
            StoreLuma(b1, mask, place + 72);
            // vertical pairs summed per channel, then neighbouring columns: eight 2 × 2 sums
            var left = Avx2.Add(a0 & mask, b0 & mask);
            var right = Avx2.Add(a1 & mask, b1 & mask);
            // The sums stay integers until here; the largest, 4 × 255 = 1020, is exact as a float.
            var sb = PairSums(left, right);
            left = Avx2.Add((a0 >>> 8) & mask, (b0 >>> 8) & mask);
            right = Avx2.Add((a1 >>> 8) & mask, (b1 >>> 8) & mask);
            var sg = PairSums(left, right);
            left = Avx2.Add((a0 >>> 16) & mask, (b0 >>> 16) & mask);
            right = Avx2.Add((a1 >>> 16) & mask, (b1 >>> 16) & mask);
            var sr = PairSums(left, right);
            // Two pixel rows make one chroma row of eight values, so r = 6 writes from place 24.
            var ci = (r >> 1) * 8;
            ((sb * 0.5f - sr * 0.168736f - sg * 0.331264f) * 0.25f).Store(blocks + 256 + ci);
            ((sr * 0.5f - sg * 0.418688f - sb * 0.081312f) * 0.25f).Store(blocks + 320 + ci);
        }
    }

    /// <summary>
    /// Weights eight pixels as LoadEdge does one at a time; the two must keep the same
    /// coefficients, or macroblocks at the edge would differ in tone from their neighbours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void StoreLuma(Vector256<int> v, Vector256<int> mask, float* to)
    {
        var b = Vector256.ConvertToSingle(v & mask);
        var g = Vector256.ConvertToSingle((v >>> 8) & mask);
        var rd = Vector256.ConvertToSingle((v >>> 16) & mask);
        (rd * 0.299f + g * 0.587f + b * 0.114f - Vector256.Create(128f)).Store(to);
    }

    /// <summary>Sums of neighbouring lanes of sixteen values, in order, as floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> PairSums(Vector256<int> left, Vector256<int> right)
    {
        // within each 128-bit half: left pairs then right pairs; the 64-bit quarters put back in order
        var sums = Avx2.HorizontalAdd(left, right);
        // The control picks quarters 0, 2, 1, 3: the add leaves left, right, left, right, and this
        // puts both left quarters first.
        return Vector256.ConvertToSingle(Avx2.Permute4x64(sums.AsInt64(), 0b11_01_10_00).AsInt32());
    }

    /// <summary>
    /// Codes one 8 × 8 block and returns its quantised DC, which the caller must pass in again for
    /// the next block of the same component. The scratch area needs room for 128 integers: 64 in
    /// transform order, then 64 in zig-zag order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int EncodeBlock(ref BitWriter w, float* data, float* divisors, int* work, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        var d0 = Vector256.Load(data);
        var d1 = Vector256.Load(data + 8);
        var d2 = Vector256.Load(data + 16);
        var d3 = Vector256.Load(data + 24);
        var d4 = Vector256.Load(data + 32);
        var d5 = Vector256.Load(data + 40);
        var d6 = Vector256.Load(data + 48);
        var d7 = Vector256.Load(data + 56);
        // The first pass works down the columns; after the transpose, the second does the same
        // along the original rows. A second transpose is spared by using transposed lookup tables.
        Butterfly(ref d0, ref d1, ref d2, ref d3, ref d4, ref d5, ref d6, ref d7);
        Transpose(ref d0, ref d1, ref d2, ref d3, ref d4, ref d5, ref d6, ref d7);
        Butterfly(ref d0, ref d1, ref d2, ref d3, ref d4, ref d5, ref d6, ref d7);
        // the transform leaves the block transposed: position p holds the coefficient of natural place (p % 8) × 8 + p / 8
        var quantised = work;
        var coeffs = work + 64;
        Quantise(d0, divisors, quantised);
        Quantise(d1, divisors + 8, quantised + 8);
        Quantise(d2, divisors + 16, quantised + 16);
        Quantise(d3, divisors + 24, quantised + 24);
        Quantise(d4, divisors + 32, quantised + 32);
        Quantise(d5, divisors + 40, quantised + 40);
        Quantise(d6, divisors + 48, quantised + 48);
        Quantise(d7, divisors + 56, quantised + 56);
        fixed (byte* order = zigZagTransposed.AsSpan())
        {
            for (var p = 0; p < 64; p++)
            {
                // The lookup is a permutation of 0 to 63, so all 64 slots are overwritten and
                // nothing from the previous block, or from the uncleared stack memory, remains.
                coeffs[order[p]] = quantised[p];
            }
        }
        // one bit per zig-zag place holding a non-zero coefficient
        ulong nonZero = 0;
        for (var k = 0; k < 64; k += 8)
        {
            var zero = Vector256.Equals(Vector256.Load(coeffs + k), Vector256<int>.Zero);
            // The complement also sets the bits above the eight lanes, so they are masked off
            // before the shift. Coefficients at places 0, 2 and 9 give bits 0, 2 and 9.
            nonZero |= (ulong)(~zero.ExtractMostSignificantBits() & 0xFF) << k;
        }
        var dcValue = coeffs[0];
        // The difference is taken between quantised values, since those are what the decoder has
        // to add up.
        WriteValue(ref w, dc, 0, dcValue - previousDc);
        // Bit 0 is the DC, already written, so only the AC places remain; last starts at 0 so that
        // a coefficient at place 1 has a run of 0.
        var left = nonZero & ~1ul;
        var last = 0;
        while (left != 0)
        {
            var k = BitOperations.TrailingZeroCount(left);
            var run = k - last - 1;
            // A symbol has four bits for the run, so longer runs are split. From place 3 to place
            // 24 there are 20 zeros: one 0xF0 covers sixteen, and the coefficient's own symbol
            // carries the other four.
            while (run > 15)
            {
                w.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }
            WriteValue(ref w, ac, run << 4, coeffs[k]);
            last = k;
            // This clears the lowest set bit, so the loop runs once per non-zero coefficient
            // rather than once per place.
            left &= left - 1;
        }
        // The end-of-block code stands for trailing zeros. If place 63 is filled the decoder
        // already knows the block is complete, and an extra code would be read as part of the next
        // block.
        if (last < 63)
        {
            w.Write(ac.Codes[0x00], ac.Lengths[0x00]);
        }
        return dcValue;
    }

    /// <summary>
    /// Multiplies by reciprocals instead of dividing. The rounding is needed because the conversion
    /// to integers truncates: 2.7 must become 3, not 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Quantise(Vector256<float> v, float* divisors, int* to) =>
        Vector256.ConvertToInt32(Vector256.Round(v * Vector256.Load(divisors))).Store(to);

    /// <summary>The symbol (run and size) then the value's bits, negative values as one's complement, in one write.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteValue(ref BitWriter w, HuffmanTable table, int runBits, int value)
    {
        // Worked for -5: the magnitude needs 3 bits, -5 - 1 = -6 ends in 010, and those bits
        // follow the code. The leading 0 tells the decoder it is negative, and 2 - 7 gives -5
        // back. A zero has size 0, so only the code is written.
        var magnitude = Math.Abs(value);
        var size = magnitude == 0 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)magnitude);
        var symbol = runBits | size;
        var bits = (uint)(value < 0 ? value - 1 : value) & ((1u << size) - 1);
        // A code has at most 16 bits and a value at most 11, so the sum of 27 stays within the 32
        // that Write accepts.
        w.Write((uint)table.Codes[symbol] << size | bits, table.Lengths[symbol] + size);
    }

    /// <summary>
    /// One pass of the AAN forward DCT down the columns of eight rows (the scale is folded into the
    /// quantisation divisors).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(ref Vector256<float> d0, ref Vector256<float> d1, ref Vector256<float> d2, ref Vector256<float> d3, ref Vector256<float> d4, ref Vector256<float> d5, ref Vector256<float> d6, ref Vector256<float> d7)
    {
        // Sums of mirrored rows feed the even outputs and differences feed the odd ones. All eight
        // are taken before any row is overwritten, as the results go back into the same variables.
        // Each lane is one column, so eight columns are transformed together.
        var tmp0 = d0 + d7;
        var tmp7 = d0 - d7;
        var tmp1 = d1 + d6;
        var tmp6 = d1 - d6;
        var tmp2 = d2 + d5;
        var tmp5 = d2 - d5;
        var tmp3 = d3 + d4;
        var tmp4 = d3 - d4;

        // The even half gives rows 0, 2, 4 and 6. A column of eight ones ends as 8 in row 0 and 0
        // elsewhere, which shows that the sums are not normalised.
        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;
        d0 = tmp10 + tmp11;
        d4 = tmp10 - tmp11;
        var z1 = (tmp12 + tmp13) * 0.707106781f;
        d2 = tmp13 + z1;
        d6 = tmp13 - z1;

        // The odd half gives rows 1, 3, 5 and 7, and reuses three temporaries that the even half
        // has finished with.
        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        // This product is shared by z2 and z4, which keeps the pass at five multiplications.
        var z5 = (tmp10 - tmp12) * 0.382683433f;
        var z2 = tmp10 * 0.541196100f + z5;
        var z4 = tmp12 * 1.306562965f + z5;
        var z3 = tmp11 * 0.707106781f;
        var z11 = tmp7 + z3;
        var z13 = tmp7 - z3;
        d5 = z13 + z2;
        d3 = z13 - z2;
        d1 = z11 + z4;
        d7 = z11 - z4;
    }

    /// <summary>Transposes the 8 × 8 block held in eight rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Transpose(ref Vector256<float> r0, ref Vector256<float> r1, ref Vector256<float> r2, ref Vector256<float> r3, ref Vector256<float> r4, ref Vector256<float> r5, ref Vector256<float> r6, ref Vector256<float> r7)
    {
        if (!Avx.IsSupported)
        {
            TransposeSlowly(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);
            return;
        }
        // Unpacking interleaves two rows within each 128-bit half: rows a and b give a0 b0 a1 b1,
        // then a4 b4 a5 b5.
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3);
        var t3 = Avx.UnpackHigh(r2, r3);
        var t4 = Avx.UnpackLow(r4, r5);
        var t5 = Avx.UnpackHigh(r4, r5);
        var t6 = Avx.UnpackLow(r6, r7);
        var t7 = Avx.UnpackHigh(r6, r7);
        // 0x44 joins the lower two lanes of both inputs and 0xEE the upper two, per half: u0 holds
        // a0 b0 c0 d0, then a4 b4 c4 d4.
        var u0 = Avx.Shuffle(t0, t2, 0x44);
        var u1 = Avx.Shuffle(t0, t2, 0xEE);
        var u2 = Avx.Shuffle(t1, t3, 0x44);
        var u3 = Avx.Shuffle(t1, t3, 0xEE);
        var u4 = Avx.Shuffle(t4, t6, 0x44);
        var u5 = Avx.Shuffle(t4, t6, 0xEE);
        var u6 = Avx.Shuffle(t5, t7, 0x44);
        var u7 = Avx.Shuffle(t5, t7, 0xEE);
        // 0x20 joins the lower halves and 0x31 the upper ones, so r0 becomes column 0 from a to h
        // and r4 becomes column 4.
        r0 = Avx.Permute2x128(u0, u4, 0x20);
        r1 = Avx.Permute2x128(u1, u5, 0x20);
        r2 = Avx.Permute2x128(u2, u6, 0x20);
        r3 = Avx.Permute2x128(u3, u7, 0x20);
        r4 = Avx.Permute2x128(u0, u4, 0x31);
        r5 = Avx.Permute2x128(u1, u5, 0x31);
        r6 = Avx.Permute2x128(u2, u6, 0x31);
        r7 = Avx.Permute2x128(u3, u7, 0x31);
    }

    /// <summary>The transpose without AVX, through memory.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void TransposeSlowly(ref Vector256<float> r0, ref Vector256<float> r1, ref Vector256<float> r2, ref Vector256<float> r3, ref Vector256<float> r4, ref Vector256<float> r5, ref Vector256<float> r6, ref Vector256<float> r7)
    {
        var m = stackalloc float[64];
        r0.Store(m);
        r1.Store(m + 8);
        r2.Store(m + 16);
        r3.Store(m + 24);
        r4.Store(m + 32);
        r5.Store(m + 40);
        r6.Store(m + 48);
        r7.Store(m + 56);
        for (var r = 0; r < 8; r++)
        {
            // Starting right of the diagonal swaps each pair once; a full loop would swap each
            // pair back again.
            for (var c = r + 1; c < 8; c++)
            {
                (m[r * 8 + c], m[c * 8 + r]) = (m[c * 8 + r], m[r * 8 + c]);
            }
        }
        r0 = Vector256.Load(m);
        r1 = Vector256.Load(m + 8);
        r2 = Vector256.Load(m + 16);
        r3 = Vector256.Load(m + 24);
        r4 = Vector256.Load(m + 32);
        r5 = Vector256.Load(m + 40);
        r6 = Vector256.Load(m + 48);
        r7 = Vector256.Load(m + 56);
    }

    /// <summary>
    /// Writes everything that precedes the coded data, with multi-byte numbers high byte first. The
    /// quantisation and Huffman tables and the restart interval must come before the scan header,
    /// since the entropy-coded bytes follow it directly.
    /// </summary>
    private static void WriteHeaders(Stream o, int width, int height, byte[] qLum, byte[] qChrom, int restartInterval)
    {
        o.Write([0xFF, 0xD8]);
        // JFIF marker: version 1.1, no density units, aspect 1:1, no thumbnail
        o.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The length 132 is 2 for itself plus two tables of 1 + 64 bytes; the final 0 is the
        // number of the luma table, and chroma follows as number 1.
        o.Write([0xFF, 0xDB, 0, 132, 0]);
        WriteZigZag(o, qLum);
        o.WriteByte(1);
        WriteZigZag(o, qChrom);
        // Baseline frame with 8-bit samples, height before width, two bytes for each. Component 1
        // has 2 × 2 sampling and table 0; components 2 and 3 have 1 × 1 sampling and table 1.
        o.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        // Counts the length field, four tables of one id and 16 counts, and the values: 2 + 68 +
        // 24 + 162 + 162 = 418.
        var dhtLength = 2 + 4 * 17 + dcValues.Length * 2 + acLumValues.Length + acChromValues.Length;
        o.Write([0xFF, 0xC4, (byte)(dhtLength >> 8), (byte)dhtLength]);
        // The high four bits of the id are the class, 0 for DC and 1 for AC; the low four are the
        // number by which the scan header refers to the table.
        WriteTable(o, 0x00, dcLumBits, dcValues);
        WriteTable(o, 0x10, acLumBits, acLumValues);
        WriteTable(o, 0x01, dcChromBits, dcValues);
        WriteTable(o, 0x11, acChromBits, acChromValues);
        o.Write([0xFF, 0xDD, 0, 4, (byte)(restartInterval >> 8), (byte)restartInterval]);
        // Component 1 takes Huffman tables 0 and the other two tables 1; 0 to 63 means that the
        // single scan carries all coefficients.
        o.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteZigZag(Stream o, byte[] natural)
    {
        Span<byte> zz = stackalloc byte[64];
        for (var i = 0; i < 64; i++)
        {
            // The table gives the target position for each natural place, so the lookup belongs on
            // the left-hand side; swapping the sides would apply the inverse order.
            zz[zigZag[i]] = natural[i];
        }
        o.Write(zz);
    }

    private static void WriteTable(Stream o, byte id, ImmutableArray<byte> bits, ImmutableArray<byte> values)
    {
        o.WriteByte(id);
        o.Write(bits.AsSpan());
        o.Write(values.AsSpan());
    }

    /// <summary>
    /// Entropy-coded bits, most significant first, with a zero byte after every 0xFF, into a buffer
    /// the caller sized for the worst case.
    /// </summary>
    private ref struct BitWriter
    {
        private readonly Span<byte> buffer;
        /// <summary>
        /// The low count bits are still to be written; what lies above them has already gone out.
        /// Fewer than 32 wait between calls, so adding up to 32 stays within 64.
        /// </summary>
        private ulong bits;
        private int count;

        public BitWriter(Span<byte> buffer) => this.buffer = buffer;

        public int Length { get; private set; }

        /// <summary>Up to 32 bits; four bytes leave at once when 32 or more are waiting.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Write(uint value, int size)
        {
            // The value must have no bits above its size, or they would corrupt the bits already
            // waiting.
            bits = (bits << size) | value;
            count += size;
            if (count >= 32)
            {
                count -= 32;
                // The shift brings the oldest 32 waiting bits to the bottom, and the cast drops
                // the spent ones above them.
                var word = (uint)(bits >> count);
                // a byte of 0xFF in the word needs its stuffing zero: write those bytes one by one
                if (((~word - 0x01010101u) & word & 0x80808080u) == 0)
                {
                    // The test looks for a zero byte in the complement of the word, which is a
                    // 0xFF in the word itself; without one, all four bytes go out in a single
                    // write.
                    BinaryPrimitives.WriteUInt32BigEndian(buffer[Length..], word);
                    Length += 4;
                }
                else
                {
                    for (var s = 24; s >= 0; s -= 8)
                    {
                        Put((byte)(word >> s));
                    }
                }
            }
        }

        /// <summary>Writes what waits, the last byte padded with one bits.</summary>
        public void Flush()
        {
            if ((count & 7) != 0)
            {
                // With 13 bits waiting, three ones are added and two bytes follow. Padding to a
                // whole byte is needed because the marker that comes next must start on one.
                var pad = 8 - (count & 7);
                bits = (bits << pad) | ((1u << pad) - 1);
                count += pad;
            }
            while (count >= 8)
            {
                count -= 8;
                Put((byte)(bits >> count));
            }
        }

        /// <summary>
        /// The stuffed zero stops a decoder from taking a data byte of 0xFF for the start of a
        /// marker; this holds for a padded last byte too.
        /// </summary>
        private void Put(byte b)
        {
            buffer[Length++] = b;
            if (b == 0xFF)
            {
                buffer[Length++] = 0;
            }
        }
    }
}
