using System.Globalization;
using System.Text.Json;

namespace VaultRunner.LoadTest;

/// <summary>A reply decoded as the game reads it: one array of one object with "code", "message" and "data".</summary>
public sealed class LoadReply
{
    private LoadReply(JsonElement element) => Element = element;

    public JsonElement Element { get; }

    /// <summary>"code" as a number or as decimal text (the map fetch's record carries it as text).</summary>
    public int Code => Element.GetProperty("code") is { ValueKind: JsonValueKind.String } text
        ? int.Parse(text.GetString()!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
        : Element.GetProperty("code").GetInt32();

    public JsonElement Data => Element.GetProperty("data");

    /// <summary>The reply whatever its code, or none when the body is not one.</summary>
    public static LoadReply? Read(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.GetArrayLength() == 1 && doc.RootElement[0].TryGetProperty("code", out _)
                ? new LoadReply(doc.RootElement[0].Clone())
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The reply, or why it is not one.</summary>
    public static (LoadReply? Reply, string? Problem) Decode(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() != 1)
            {
                return (null, "not an array of one element");
            }
            var reply = new LoadReply(doc.RootElement[0].Clone());
            return reply.Code == 0 ? (reply, null) : (null, $"code {reply.Code}: {reply.Element.GetProperty("message").GetString()}");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return (null, "not a reply: " + e.Message);
        }
    }
}
