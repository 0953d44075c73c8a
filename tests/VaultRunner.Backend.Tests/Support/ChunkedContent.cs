/*
 * Wraps another body, copying its headers when constructed and its bytes only when the request is
 * sent, and disposes it along with itself.
 */
using System.Net;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>Sends its inner content without a declared length (chunked), so the server learns the size only while reading.</summary>
public sealed class ChunkedContent : HttpContent
{
    private readonly HttpContent inner;

    public ChunkedContent(HttpContent inner)
    {
        this.inner = inner;
        foreach (var header in inner.Headers)
        {
            // A copied Content-Length would declare the size despite TryComputeLength returning
            // false.
            if (header.Key != "Content-Length")
            {
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => inner.CopyToAsync(stream);

    protected override bool TryComputeLength(out long length)
    {
        // False leaves the length unknown, and the 0 is then ignored.
        length = 0;
        return false;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
