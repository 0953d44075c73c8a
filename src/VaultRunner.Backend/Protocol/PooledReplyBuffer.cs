using System.Buffers;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// A reply's bytes in an array borrowed from the shared pool and given back at <see cref="Dispose"/>,
/// so that a reply of a page of rows does not leave a fresh array behind on every request. A reply
/// past <see cref="LargestPooled"/> (a cloud save of many maps) has arrays of its own, left to the
/// collector: the shared pool keeps arrays on every core, and a crowd of such downloads would
/// leave hundreds of megabytes there.
/// </summary>
internal sealed class PooledReplyBuffer : IBufferWriter<byte>, IDisposable
{
    /// <summary>The largest array borrowed from the shared pool: a page of rows takes far less.</summary>
    internal const int LargestPooled = 1024 * 1024;

    private byte[] array;
    private int written;

    public PooledReplyBuffer(int sizeHint)
    {
        array = Rent(Math.Max(sizeHint, 256));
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
        var larger = Rent(checked(Math.Max(array.Length * 2, written + needed)));
        array.AsSpan(0, written).CopyTo(larger);
        Return(array);
        array = larger;
    }

    public void Dispose()
    {
        Return(array);
        array = [];
        written = 0;
    }

    private static byte[] Rent(int length) => length <= LargestPooled ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];

    /// <summary>Gives back what came from the pool; an array of its own (longer than any the pool lent) is left to the collector.</summary>
    private static void Return(byte[] pooled)
    {
        if (pooled.Length is > 0 and <= LargestPooled)
        {
            ArrayPool<byte>.Shared.Return(pooled);
        }
    }
}
