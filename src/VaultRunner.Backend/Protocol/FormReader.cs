using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Reads a request's form within bounds: a body longer than the service's limit is refused before
/// it is read (413), and so is a form with too many or too long fields; anything that is not a
/// form, or a form cut short or holding what no field holds, is a bad request (400).
/// </summary>
public sealed class FormReader
{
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
}
