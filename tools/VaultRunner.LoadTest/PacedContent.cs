using System.Diagnostics;
using System.Net;

namespace VaultRunner.LoadTest;

/// <summary>A body sent at a fixed rate, in tenth-of-a-second steps, as a slow link sends it.</summary>
public sealed class PacedContent(byte[] body, int bytesPerSecond) : HttpContent
{
    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (sent < body.Length)
        {
            // what the rate allows by now, at least a step's worth ahead
            var allowed = (int)Math.Min(body.Length, (clock.Elapsed.TotalSeconds + 0.1) * bytesPerSecond);
            if (allowed > sent)
            {
                await stream.WriteAsync(body.AsMemory(sent, allowed - sent), cancellationToken);
                await stream.FlushAsync(cancellationToken);
                sent = allowed;
            }
            await Task.Delay(100, cancellationToken);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
