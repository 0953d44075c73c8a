using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Writes replies. A command's reply is exactly one array of one object, with nothing before the
/// '[' or after the ']', because the client reads some replies as that object minus the brackets.
/// Base64 and other text go out unescaped where JSON allows it (the replies are never HTML).
/// </summary>
public static class ReplyWriter
{
    private static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task WriteCommandAsync(HttpResponse response, string cmd, CommandReply reply, ReplyForm form = ReplyForm.Numbers)
    {
        // room for a text "data" (a save) or a page of rows from the start rather than growing to it
        var buffer = new PooledReplyBuffer(
            reply.Written is { } written ? written.SizeHint + 256
            : reply.Data is JsonValue value && value.TryGetValue(out string? text) ? text.Length + 256
            : 256);
        using (var json = new Utf8JsonWriter(buffer, jsonOptions))
        {
            json.WriteStartArray();
            WriteElement(json, cmd, reply, form);
            json.WriteEndArray();
        }
        return SendAsync(response, buffer);
    }

    /// <summary>The media-account check's reply: one object, no array.</summary>
    public static Task WriteObjectAsync(HttpResponse response, CommandReply reply)
    {
        var buffer = new PooledReplyBuffer(64);
        using (var json = new Utf8JsonWriter(buffer, jsonOptions))
        {
            WriteElement(json, null, reply, ReplyForm.Numbers);
        }
        return SendAsync(response, buffer);
    }

    private static void WriteElement(Utf8JsonWriter json, string? cmd, CommandReply reply, ReplyForm form)
    {
        json.WriteStartObject();
        if (cmd is not null)
        {
            json.WriteString("cmd", cmd);
        }
        if (form == ReplyForm.TextRecord)
        {
            json.WriteString("code", ((int)reply.Code).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            json.WriteNumber("code", (int)reply.Code);
        }
        json.WriteString("message", reply.Message);
        if (reply.Written is { } written)
        {
            json.WritePropertyName("data");
            written.WriteTo(json);
        }
        else if (reply.Data is { } data)
        {
            json.WritePropertyName("data");
            data.WriteTo(json);
        }
        else if (form == ReplyForm.TextRecord)
        {
            json.WriteString("data", string.Empty);
        }
        else if (cmd is not null)
        {
            json.WriteNull("data");
        }
        json.WriteEndObject();
    }

    private static async Task SendAsync(HttpResponse response, PooledReplyBuffer buffer)
    {
        using (buffer)
        {
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = buffer.WrittenCount;
            await response.Body.WriteAsync(buffer.WrittenMemory, response.HttpContext.RequestAborted);
        }
    }
}
