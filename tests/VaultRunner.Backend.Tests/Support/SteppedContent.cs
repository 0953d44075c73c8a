using System.Net;
using System.Threading.Channels;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A body sent in parts, each when the test lets it go (<see cref="Send"/>), as a link that
/// sends in bursts with rests between; it ends when the test has let its last byte go, and
/// breaks when <see cref="Cut"/> is called.
/// </summary>
public sealed class SteppedContent(byte[] body) : HttpContent
{
    private readonly Channel<int> parts = Channel.CreateUnbounded<int>();
    private readonly Channel<int> sent = Channel.CreateUnbounded<int>();

    /// <summary>Lets the next <paramref name="bytes"/> of the body go.</summary>
    public void Send(int bytes) => parts.Writer.TryWrite(bytes);

    /// <summary>Breaks the body where it stands.</summary>
    public void Cut() => parts.Writer.TryComplete(new IOException("the link went down"));

    /// <summary>Waits until the part let go has been written to the connection: the bytes sent so far.</summary>
    public async Task<int> SentAsync() => await sent.Reader.ReadAsync().AsTask().WaitAsync(BackendClient.Patience);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var at = 0;
        while (at < body.Length)
        {
            var part = Math.Min(await parts.Reader.ReadAsync(cancellationToken), body.Length - at);
            await stream.WriteAsync(body.AsMemory(at, part), cancellationToken);
            await stream.FlushAsync(cancellationToken);
            at += part;
            sent.Writer.TryWrite(at);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
