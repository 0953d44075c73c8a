using System.Text.Json;
using VaultRunner.Host;

namespace VaultRunner.Player;

/// <summary>
/// What a tab sends (JSON text): {"t":"pointer","id":-1|0|1,"phase":"down|move|up|cancel|held","x":0..1,"y":0..1,"ms":T}
/// (T, optional: the event's time on the page's clock, milliseconds; "cancel" ends a press without a
/// release, as when the browser takes a touch away or the page loses its focus: no tap, click or swipe),
/// {"t":"text","text":"..."} (typed characters, "\b" for a deletion and "\n" for the end of an edit),
/// {"t":"ad","kind":"reward","result":"watched|closed"}, {"t":"quit"}, {"t":"screen","w":W,"h":H} (the
/// page's screen in device pixels after a resize or rotation; only a page drawing draw lists has one to change). Anything else is refused
/// with a reason, never half-applied. The text comes from the page, so nothing in it may throw out
/// of here: a string the parser accepts but cannot decode (a lone UTF-16 surrogate escape) is refused too.
/// </summary>
public static class ClientMessage
{
    /// <summary>The most characters (UTF-16 units) one text message may carry: a key press sends one, a paste as many messages of this length as it needs.</summary>
    public const int MaxTextLength = 64;

    public static bool TryApply(string json, GameSession session, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
            {
                error = "no message type";
                return false;
            }
            switch (t.GetString())
            {
                case "pointer":
                    if (!TryPointer(root, out var input, out error))
                    {
                        return false;
                    }
                    session.Pointer(input);
                    return true;
                case "text":
                    if (!TryText(root, out var text, out error))
                    {
                        return false;
                    }
                    session.TypeText(text);
                    return true;
                case "ad":
                    if (!TryAd(root, out var kind, out var watched, out error))
                    {
                        return false;
                    }
                    session.AdFinished(kind, watched);
                    return true;
                case "quit":
                    session.RequestQuit();
                    return true;
                case "screen":
                    if (!session.DrawsLists)
                    {
                        error = $"a page taking pictures keeps its screen of {ScreenSize.PictureWidth} x {ScreenSize.PictureHeight}";
                        return false;
                    }
                    if (!root.TryGetProperty("w", out var w) || !w.TryGetInt64(out var width) || !root.TryGetProperty("h", out var h) || !h.TryGetInt64(out var height))
                    {
                        error = "screen w and h must be whole pixels";
                        return false;
                    }
                    if (!ScreenSize.TryCheck(width, height, out error))
                    {
                        return false;
                    }
                    session.Resize((int)width, (int)height);
                    return true;
                case var other:
                    error = $"unknown message type \"{Shorten(other!)}\"";
                    return false;
            }
        }
        catch (JsonException e)
        {
            error = $"not JSON: {e.Message}";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // JSON that parses but holds a string no .NET string can hold (an unpaired surrogate)
            error = $"unreadable string: {e.Message}";
            return false;
        }
    }

    /// <summary>A page's text quoted in a log line: short and on one line.</summary>
    private static string Shorten(string text)
    {
        var flat = text.ReplaceLineEndings(" ");
        return flat.Length <= 40 ? flat : flat[..40] + "…";
    }

    public static bool TryPointer(JsonElement root, out PointerInput input, out string error)
    {
        input = default;
        if (!root.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out var id) || id is < PointerInput.Mouse or > 1)
        {
            error = "pointer id must be -1 (mouse), 0 or 1";
            return false;
        }
        PointerPhase? phase = root.TryGetProperty("phase", out var ph) && ph.ValueKind == JsonValueKind.String
            ? ph.GetString() switch
            {
                "down" => PointerPhase.Down,
                "move" => PointerPhase.Move,
                "up" => PointerPhase.Up,
                "cancel" => PointerPhase.Cancel,
                "held" => PointerPhase.Held,
                _ => null,
            }
            : null;
        if (phase is null)
        {
            error = "pointer phase must be down, move, up, cancel or held";
            return false;
        }
        if (!TryFraction(root, "x", out var x) || !TryFraction(root, "y", out var y))
        {
            error = "pointer x and y must be numbers";
            return false;
        }
        double? pageTime = null;
        if (root.TryGetProperty("ms", out var ms))
        {
            if (ms.ValueKind != JsonValueKind.Number || !ms.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0)
            {
                error = "pointer ms must be the page's time of the event, milliseconds";
                return false;
            }
            pageTime = t / 1000;
        }
        input = new PointerInput(id, phase.Value, x, y) { PageTime = pageTime };
        error = "";
        return true;
    }

    /// <summary>A position off the picture (a drag that left it) is held at its edge.</summary>
    private static bool TryFraction(JsonElement root, string name, out float value)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var el) || el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            return false;
        }
        value = (float)Math.Clamp(d, 0, 1);
        return true;
    }

    /// <summary>
    /// Typed text for the focused input field: 1 to <see cref="MaxTextLength"/> characters, no
    /// control character but the deletion ("\b") and the end of the edit ("\n"). A line feed is the
    /// one line break: a carriage return, tab or escape the page would never send is refused.
    /// </summary>
    public static bool TryText(JsonElement root, out string text, out string error)
    {
        text = "";
        if (!root.TryGetProperty("text", out var el) || el.ValueKind != JsonValueKind.String || el.GetString() is not { Length: > 0 and <= MaxTextLength } value)
        {
            error = $"text must be a string of 1 to {MaxTextLength} characters";
            return false;
        }
        foreach (var c in value)
        {
            if (char.IsControl(c) && c is not ('\b' or '\n'))
            {
                error = $"text holds the control character U+{(int)c:X4}";
                return false;
            }
        }
        text = value;
        error = "";
        return true;
    }

    private static bool TryAd(JsonElement root, out AdKind kind, out bool watched, out string error)
    {
        kind = default;
        watched = false;
        var name = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        AdKind? parsed = name switch
        {
            "reward" => AdKind.Reward,
            "inter" => AdKind.Inter,
            "image" => AdKind.Image,
            "nativeInter" => AdKind.NativeInter,
            _ => null,
        };
        var result = root.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        if (parsed is null || result is not ("watched" or "closed"))
        {
            error = "an advert answer needs a full-screen kind and a result of watched or closed";
            return false;
        }
        kind = parsed.Value;
        watched = result == "watched";
        error = "";
        return true;
    }
}
