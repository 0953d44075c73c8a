using System.Globalization;
using System.Text.Json;

namespace VaultRunner;

/// <summary>
/// The reply of a backend command: a JSON array whose element 0 is an object with "code" (a decimal
/// integer, as a number or as text; 0 is success), "message" and "data". The readers never throw:
/// a reply that does not have that form is refused with the reason, which names no value of the
/// reply (a reply may carry an open id or a save).
/// </summary>
public readonly struct BackendReply
{
    private BackendReply(int code, string message, JsonElement data)
    {
        Code = code;
        Message = message;
        Data = data;
    }

    public int Code { get; }

    public string Message { get; }

    /// <summary>The command's result; <see cref="JsonValueKind.Undefined"/> when the reply has none.</summary>
    public JsonElement Data { get; }

    public bool IsSuccess => Code == 0;

    /// <summary>Writes the error line of a refusal, the code, ":" and the message, and returns it.</summary>
    public string LogRefusal()
    {
        var line = Code.ToString(CultureInfo.InvariantCulture) + ":" + Message;
        Debugger.LogError(line);
        return line;
    }

    /// <summary>Reads the array reply of every command but the media-account check.</summary>
    public static bool TryRead(string text, out BackendReply reply, out string problem)
    {
        reply = default;
        if (!TryParse(text, out var root, out problem))
        {
            return false;
        }
        if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.Object)
        {
            problem = "the reply is not an array whose first element is an object";
            return false;
        }
        var first = root[0];
        if (!TryReadCode(first, out var code, out problem))
        {
            return false;
        }
        var message = first.TryGetProperty("message", out var m) ? TextOf(m) ?? "" : "";
        var data = first.TryGetProperty("data", out var d) ? d : default;
        reply = new BackendReply(code, message, data);
        return true;
    }

    /// <summary>Reads the media-account reply: one object with "code".</summary>
    public static bool TryReadObjectCode(string text, out int code, out string problem)
    {
        code = 0;
        if (!TryParse(text, out var root, out problem))
        {
            return false;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the reply is not an object";
            return false;
        }
        return TryReadCode(root, out code, out problem);
    }

    /// <summary>
    /// The record form of three commands' replies: the text less its first and last character (the
    /// brackets of a one-element array) is one object. Text with anything before its "[" or after its
    /// "]", or with more than one element, is refused.
    /// </summary>
    public static bool TryReadRecord(string text, out JsonElement record, out string problem)
    {
        record = default;
        if (text.Length < 2 || text[0] != '[' || text[^1] != ']')
        {
            problem = "the reply is not one bracketed record";
            return false;
        }
        if (!TryParse(text[1..^1], out record, out problem))
        {
            return false;
        }
        if (record.ValueKind != JsonValueKind.Object)
        {
            problem = "the reply's record is not an object";
            return false;
        }
        return true;
    }

    /// <summary>An integer field of an object (a JSON integer or decimal text), or null when absent or not an integer.</summary>
    public static int? IntField(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var value))
        {
            return null;
        }
        return ParseInt(value);
    }

    /// <summary>A text field of an object, or null when absent, null or not a string.</summary>
    public static string? StringField(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>A field of an object read as text (see <see cref="TextOf"/>), or null when absent or not text, a number or a literal.</summary>
    public static string? TextField(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) ? TextOf(value) : null;

    /// <summary>A value read as text: a string as it stands, a number or literal as written, none for null or a container.</summary>
    public static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => null,
    };

    /// <summary>A decimal integer written as text ("0", "-3"), the way "code" is parsed.</summary>
    public static int? ParseDecimal(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static int? ParseInt(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.TryGetInt32(out var n) ? n : null,
        JsonValueKind.String => ParseDecimal(value.GetString()),
        _ => null,
    };

    private static bool TryReadCode(JsonElement obj, out int code, out string problem)
    {
        code = 0;
        problem = "";
        if (!obj.TryGetProperty("code", out var value))
        {
            problem = "the reply has no \"code\"";
            return false;
        }
        if (ParseInt(value) is not { } n)
        {
            problem = "the reply's \"code\" is not a decimal integer";
            return false;
        }
        code = n;
        return true;
    }

    private static bool TryParse(string text, out JsonElement root, out string problem)
    {
        root = default;
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            // the reader's message gives the position only, never the text around it
            problem = $"the reply is not JSON ({e.LineNumber + 1}:{e.BytePositionInLine + 1})";
            return false;
        }
    }
}
