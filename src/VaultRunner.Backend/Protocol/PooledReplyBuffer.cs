using System.Buffers;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// A reply's bytes in an array borrowed from the shared pool and given back at <see cref="Dispose"/>,
/// so that a reply of a page of rows does not leave a fresh array behind on every request.
/// </summary>
internal sealed class PooledReplyBuffer : IBufferWriter<byte>, IDisposable
{
    private byte[] array;
    private int written;

    public PooledReplyBuffer(int sizeHint)
    {
        array = ArrayPool<byte>.Shared.Rent(Math.Max(sizeHint, 256));
    }

    public ReadOnlyMemory<byte> WrittenMemory => array.AsMemory(0, written);

    public int WrittenCount => written;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - written);
        written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsSpan(written);
    }

    private void Reserve(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (array.Length - written >= needed)
        {
            return;
        }
        var larger = ArrayPool<byte>.Shared.Rent(checked(Math.Max(array.Length * 2, written + needed)));
        array.AsSpan(0, written).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(array);
        array = larger;
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(array);
        array = [];
        written = 0;
    }
}
