namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A request body the test feeds: a read waits until the test lets bytes go (<see cref="FeedAsync"/>),
/// and the test learns when the reader has taken all it was given and waits for more, so it
/// knows what the reader has without racing it.
/// </summary>
public sealed class FedBody(byte[] body, Action? onCut = null) : Stream
{
    private readonly Lock gate = new();
    private byte[] bytes = body;
    private long given;
    private long position;
    private Exception? cut;
    private TaskCompletionSource more = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Adds bytes past the body's end (a body longer than it declared, or than the limit).</summary>
    public void Append(byte[] tail)
    {
        lock (gate)
        {
            bytes = [.. bytes, .. tail];
        }
    }

    /// <summary>Lets up to <paramref name="count"/> more bytes go, and waits until the reader has taken them all and waits again, or <paramref name="reading"/> has ended.</summary>
    public async Task FeedAsync(int count, Task? reading = null)
    {
        Task taken;
        lock (gate)
        {
            given = Math.Min(bytes.Length, given + count);
            waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);
            taken = waiting.Task;
            more.TrySetResult();
        }
        await Task.WhenAny(taken, reading ?? taken).WaitAsync(BackendClient.Patience);
    }

    /// <summary>Breaks the body where it stands, as a lost link does.</summary>
    public void Cut()
    {
        lock (gate)
        {
            cut = new IOException("the link went down");
            more.TrySetResult();
        }
        // the server's own sign of a lost link
        onCut?.Invoke();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Task next;
            lock (gate)
            {
                if (cut is not null)
                {
                    waiting.TrySetResult();
                    throw cut;
                }
                if (position < given || position == bytes.Length)
                {
                    var count = (int)Math.Min(buffer.Length, given - position);
                    bytes.AsMemory((int)position, count).CopyTo(buffer);
                    position += count;
                    if (position == bytes.Length)
                    {
                        waiting.TrySetResult();
                    }
                    return count;
                }
                // all that was given is taken: the reader waits for more
                waiting.TrySetResult();
                more = new(TaskCreationOptions.RunContinuationsAsynchronously);
                next = more.Task;
            }
            try
            {
                await next.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                lock (gate)
                {
                    waiting.TrySetResult();
                }
                throw;
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("the form reader reads asynchronously");

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => position; set => throw new NotSupportedException(); }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
