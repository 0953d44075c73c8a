using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Reads a request's form within bounds: a body longer than the service's limit is refused before
/// it is read (413), and so is a form with too many or too long fields; anything that is not a
/// form, or a form cut short or holding what no field holds, is a bad request (400).
/// </summary>
/// <remarks>
/// The game's forms (URL-encoded) are read here: the body into one pooled buffer, each field
/// decoded in place (<see cref="PooledForm"/>), so a body costs its own size once plus the texts
/// of the fields its command reads. The caller disposes of the form once its reply is written.
/// </remarks>
public sealed class FormReader
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";

    /// <summary>The first read of a body whose length is not declared; the buffer doubles from there up to the limit.</summary>
    private const int FirstChunk = 16 * 1024;

    private readonly long maxBodyBytes;
    private readonly FormOptions options;

    public FormReader(long maxBodyBytes)
    {
        this.maxBodyBytes = maxBodyBytes;
        var limit = (int)Math.Min(maxBodyBytes, int.MaxValue);
        options = new FormOptions
        {
            BufferBodyLengthLimit = maxBodyBytes,
            MultipartBodyLengthLimit = maxBodyBytes,
            ValueLengthLimit = limit,
            ValueCountLimit = FieldLimits.FieldCount,
            KeyLengthLimit = FieldLimits.FieldName,
            MultipartHeadersLengthLimit = 4096,
        };
    }

    /// <summary>The form, or the HTTP status to answer with and why (a few words that quote nothing of the request).</summary>
    public async Task<(IFormCollection? Form, int Status, string Refusal)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > maxBodyBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, "body over the limit");
        }
        if (!request.HasFormContentType)
        {
            return (null, StatusCodes.Status400BadRequest, "not a form");
        }
        try
        {
            if (MediaTypeHeaderValue.TryParse(request.ContentType, out var type) && type.MediaType.Equals(UrlEncoded, StringComparison.OrdinalIgnoreCase))
            {
                return await ReadUrlEncodedAsync(request);
            }
            return (await request.ReadFormAsync(options, request.HttpContext.RequestAborted), StatusCodes.Status200OK, string.Empty);
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "body over the limit" : "bad request");
        }
        catch (InvalidDataException e) when (e.Message.Contains(" limit ", StringComparison.Ordinal))
        {
            // the form reader tells a field past its count or length limit from a malformed form
            // only by its message ("Form value count limit 32 exceeded.")
            return (null, StatusCodes.Status413PayloadTooLarge, "a field over its limit");
        }
        catch (InvalidDataException)
        {
            // a field that decodes to a character no form field holds (a NUL)
            return (null, StatusCodes.Status400BadRequest, "malformed form");
        }
        catch (IOException) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // a multipart body that ends before its closing boundary
            return (null, StatusCodes.Status400BadRequest, "truncated form");
        }
    }

    private async Task<(IFormCollection? Form, int Status, string Refusal)> ReadUrlEncodedAsync(HttpRequest request)
    {
        var ct = request.HttpContext.RequestAborted;
        var declared = request.ContentLength;
        // a declared length is the most the server lets through; otherwise one byte past the limit
        // tells a body over it from one at it
        var most = (int)(declared ?? maxBodyBytes + 1);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(most, declared is null ? FirstChunk : most));
        var kept = false;
        try
        {
            var length = 0;
            while (length < most)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, most));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, most) - length), ct);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
            if (length > maxBodyBytes)
            {
                return (null, StatusCodes.Status413PayloadTooLarge, "body over the limit");
            }
            var form = new PooledForm(buffer);
            var (status, refusal) = Parse(buffer, length, form);
            if (status != StatusCodes.Status200OK)
            {
                return (null, status, refusal);
            }
            // the buffer is the form's from here on: it goes back to the pool with the form
            kept = true;
            return (form, status, refusal);
        }
        finally
        {
            if (!kept)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// The fields of a URL-encoded body, each decoded in place ('+' a space, "%XX" its byte; any
    /// other '%' stands as it is) and added to <paramref name="form"/> by its place in the buffer.
    /// </summary>
    private static (int Status, string Refusal) Parse(byte[] buffer, int length, PooledForm form)
    {
        var count = 0;
        var at = 0;
        while (at < length)
        {
            var rest = buffer.AsSpan(at, length - at);
            var end = rest.IndexOf((byte)'&');
            var pairLength = end < 0 ? rest.Length : end;
            var pairStart = at;
            at += pairLength + 1;
            if (pairLength == 0)
            {
                continue;
            }
            if (++count > FieldLimits.FieldCount)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            var pair = buffer.AsSpan(pairStart, pairLength);
            var equals = pair.IndexOf((byte)'=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            var valueStart = equals < 0 ? pairStart + pairLength : pairStart + equals + 1;
            var value = equals < 0 ? [] : Decode(pair[(equals + 1)..]);
            if (key.Length > FieldLimits.FieldName * 4)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            if (key.Contains((byte)0) || value.Contains((byte)0) || !System.Text.Unicode.Utf8.IsValid(key))
            {
                return (StatusCodes.Status400BadRequest, "malformed form");
            }
            var name = Encoding.UTF8.GetString(key);
            if (name.Length > FieldLimits.FieldName)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            form.Add(name, valueStart, value.Length);
        }
        return (StatusCodes.Status200OK, string.Empty);
    }

    /// <summary>Decodes a part of the body where it lies and returns the decoded bytes (never longer than the encoded).</summary>
    private static Span<byte> Decode(Span<byte> encoded)
    {
        var written = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
            {
                b = (byte)(high << 4 | low);
                i += 2;
            }
            encoded[written++] = b;
        }
        return encoded[..written];
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
