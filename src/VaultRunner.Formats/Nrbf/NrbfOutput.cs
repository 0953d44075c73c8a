/*
 * Builds the stream's bytes in memory, in one array that grows as needed. Each write asks Reserve
 * for room at the current end, fills that span and then advances length by the same amount.
 * Reserve itself does not move length, so a write that forgets to advance it is overwritten by the
 * next one.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace VaultRunner.Formats;

/// <summary>A growable little-endian byte buffer with the stream's primitive encodings.</summary>
internal sealed class NrbfOutput
{
    private byte[] buffer;
    private int length;

    public NrbfOutput(int capacity = 4096)
    {
        // A capacity below 16, negative ones included, becomes 16.
        buffer = new byte[Math.Max(capacity, 16)];
    }

    /// <summary>
    /// A view over the live array, not a copy; a later write that grows the buffer leaves an
    /// earlier span on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    public void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        length++;
    }

    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        length += 2;
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        length += 4;
    }

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
        length += 8;
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        length += 4;
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);
        length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        length += bytes.Length;
    }

    /// <summary>The elements of a primitive array, raw and little-endian.</summary>
    public void WriteElements<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        // WriteBytes below copies the elements' memory as it lies, so the machine's byte order has
        // to match the stream's.
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("The stream is little-endian; this writer runs on little-endian machines only.");
        }

        WriteBytes(MemoryMarshal.AsBytes(values));
    }

    /// <summary>LengthPrefixedString: UTF-8 bytes after their count in 7-bit groups.</summary>
    public void WriteString(string value)
    {
        var byteCount = Encoding.UTF8.GetByteCount(value);
        var count = (uint)byteCount;
        // Low seven bits go first, and the high bit says more follow: 300 bytes gives 0xAC, then
        // 0x02.
        while (count >= 0x80)
        {
            WriteByte((byte)(count | 0x80));
            count >>= 7;
        }

        WriteByte((byte)count);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
        length += byteCount;
    }

    private Span<byte> Reserve(int size)
    {
        if (buffer.Length - length < size)
        {
            // Doubling keeps repeated small writes cheap, and length + size covers one large
            // write: 4096 bytes with 4090 used and 10 wanted grows to 8192.
            var grown = Math.Max(buffer.Length * 2, length + size);
            Array.Resize(ref buffer, grown);
        }

        return buffer.AsSpan(length, size);
    }
}
