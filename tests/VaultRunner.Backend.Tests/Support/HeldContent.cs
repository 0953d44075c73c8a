using System.Net;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A body that sends its first <paramref name="firstPart"/> bytes, then waits for the test before
/// the rest, as a slow link would; when <paramref name="release"/> faults, the body is cut short
/// there (the connection breaks).
/// </summary>
public sealed class HeldContent(byte[] body, int firstPart, Task release) : HttpContent
{
    public TaskCompletionSource FirstPartSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    /// <summary>The rest waits for the test or for the client to give up on the body (the server answered and closed).</summary>
    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(body.AsMemory(0, firstPart), cancellationToken);
        await stream.FlushAsync(cancellationToken);
        FirstPartSent.TrySetResult();
        await release.WaitAsync(cancellationToken);
        await stream.WriteAsync(body.AsMemory(firstPart), cancellationToken);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
