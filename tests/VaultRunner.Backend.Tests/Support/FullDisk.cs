using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A disk a test fills at will, at the engine's edge: the backend's temporary files (each write
/// then fails as a full disk's does, from the file's creation or from <see cref="RoomLeft"/> bytes
/// on) and the store's writes (each then throws the engine's own disk-full fault; the reads go on).
/// </summary>
internal sealed class FullDisk
{
    private volatile bool full;

    /// <summary>Whether the disk is full now.</summary>
    public bool Full
    {
        get => full;
        set => full = value;
    }

    /// <summary>What a full disk still takes of a temporary file made while it was not: none, or this many bytes.</summary>
    public long RoomLeft { get; init; }

    /// <summary>The store's fault for a write while the disk is full.</summary>
    public required Func<Exception> StoreFault { get; init; }

    /// <summary>The system's fault for a write to a full disk.</summary>
    public static IOException NoSpace(string path) => new($"No space left on device : '{path}'", 28);

    /// <summary>A new temporary file, as the backend makes one, on this disk.</summary>
    public Stream Open(string path)
    {
        if (full && RoomLeft == 0)
        {
            throw NoSpace(path);
        }
        return new FileOnDisk(this, path, new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 16 * 1024, FileOptions.Asynchronous | FileOptions.DeleteOnClose));
    }

    /// <summary>The store, whose writes fail while the disk is full.</summary>
    public IBackendStore Around(IBackendStore store)
    {
        var proxy = System.Reflection.DispatchProxy.Create<IBackendStore, StoreOnDisk>();
        ((StoreOnDisk)(object)proxy).Bind(store, this);
        return proxy;
    }

    private sealed class FileOnDisk(FullDisk disk, string path, FileStream file) : Stream
    {
        private long written;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => true;

        public override long Length => file.Length;

        public override long Position { get => file.Position; set => file.Position = value; }

        public override void Flush() => file.Flush();

        public override int Read(byte[] buffer, int offset, int count) => file.Read(buffer, offset, count);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => file.ReadAsync(buffer, cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);

        public override void SetLength(long value) => file.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (disk.Full && written + buffer.Length > disk.RoomLeft)
            {
                throw NoSpace(path);
            }
            written += buffer.Length;
            await file.WriteAsync(buffer, cancellationToken);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                file.Dispose();
            }
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await file.DisposeAsync();
            await base.DisposeAsync();
        }
    }
}
