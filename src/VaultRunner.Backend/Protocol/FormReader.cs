using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Reads a request's form within bounds: a body longer than the service's limit is refused before
/// it is read (413), and so is a form with too many or too long fields; anything that is not a
/// form is a bad request (400).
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

    /// <summary>The form, or the HTTP status to answer with.</summary>
    public async Task<(IFormCollection? Form, int Status)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > maxBodyBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge);
        }
        if (!request.HasFormContentType)
        {
            return (null, StatusCodes.Status400BadRequest);
        }
        try
        {
            return (await request.ReadFormAsync(options, request.HttpContext.RequestAborted), StatusCodes.Status200OK);
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode);
        }
        catch (InvalidDataException)
        {
            // a field past its count or length limit
            return (null, StatusCodes.Status413PayloadTooLarge);
        }
    }
}
