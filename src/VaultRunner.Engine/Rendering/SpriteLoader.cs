/*
 * Turns a picture file and its optional JSON sidecar into a Sprite that covers the whole texture.
 * LoadFile reads both from disk and hands them to Load, which decodes the picture first because
 * the sidecar's border is checked against its size. The nested settings type parses the sidecar
 * and signals damage by throwing; Load turns that into a report and default settings. WriteSidecar
 * goes the other way, producing JSON that the parser reads.
 */
using System.Numerics;
using System.Text.Json;

namespace VaultRunner.Engine;

/// <summary>
/// The sprite asset format: a PNG "Name.png" and an optional sidecar "Name.sprite.json" with
/// <c>{"pixelsPerUnit": 16, "pivot": [0.5, 0.5], "border": [left, bottom, right, top]}</c>
/// (border in pixels, optional). Without a sidecar a sprite has 100 pixels per unit and a centred pivot.
/// </summary>
public static class SpriteLoader
{
    public const string SidecarExtension = ".sprite.json";

    public const float DefaultPixelsPerUnit = 100;

    /// <summary>Loads a sprite file; null when the PNG is missing or unreadable. A damaged sidecar is reported and its defaults used.</summary>
    public static Sprite? LoadFile(string pngPath, Action<string>? report = null)
    {
        // A missing picture gives null without a report, while one that exists but cannot be
        // decoded gives null with one.
        if (!File.Exists(pngPath))
        {
            return null;
        }
        // Passing null strips the last extension with its dot, so "Icons/Shield.png" looks for
        // "Icons/Shield.sprite.json".
        var sidecarPath = Path.ChangeExtension(pngPath, null) + SidecarExtension;
        var sidecar = File.Exists(sidecarPath) ? File.ReadAllText(sidecarPath) : null;
        return Load(Path.GetFileNameWithoutExtension(pngPath), File.ReadAllBytes(pngPath), sidecar, report);
    }

    public static Sprite? Load(string name, ReadOnlySpan<byte> png, string? sidecarJson, Action<string>? report = null)
    {
        // A truncated picture still decodes, with the rest blank, so it yields a sprite and not
        // null.
        var texture = Texture2D.Decode(png);
        if (texture is null)
        {
            report?.Invoke($"sprite {name}: the picture cannot be decoded");
            return null;
        }
        texture.Name = name;
        var settings = SpriteSettings.Default;
        if (sidecarJson is not null)
        {
            try
            {
                // The assignment happens only if Parse returns, so one bad entry drops the whole
                // sidecar: a valid pixelsPerUnit of 16 beside an oversized border ends up as 100.
                settings = SpriteSettings.Parse(sidecarJson, texture.Width, texture.Height);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
            {
                report?.Invoke($"sprite {name}: bad sidecar ({e.Message}); using {DefaultPixelsPerUnit} pixels per unit and a centred pivot");
            }
        }
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), settings.Pivot, settings.PixelsPerUnit, settings.Border) { Name = name };
    }

    /// <summary>Writes a sidecar for a sprite of the given settings.</summary>
    public static string WriteSidecar(float pixelsPerUnit, Vector2 pivot, Vector4 border = default)
    {
        var o = new Dictionary<string, object> { ["pixelsPerUnit"] = pixelsPerUnit, ["pivot"] = new[] { pivot.X, pivot.Y } };
        // A zero border can be left out because Parse gives an absent one the same value.
        if (border != Vector4.Zero)
        {
            o["border"] = new[] { border.X, border.Y, border.Z, border.W };
        }
        return JsonSerializer.Serialize(o);
    }

    private readonly record struct SpriteSettings(float PixelsPerUnit, Vector2 Pivot, Vector4 Border)
    {
        public static SpriteSettings Default => new(DefaultPixelsPerUnit, new Vector2(0.5f, 0.5f), Vector4.Zero);

        public static SpriteSettings Parse(string json, int width, int height)
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a non-object, which Load does not
            // catch; this test turns a sidecar such as "[]" into damage it does.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the sidecar is not an object");
            }
            var s = Default;
            if (root.TryGetProperty("pixelsPerUnit", out var ppu))
            {
                var v = Number(ppu, "pixelsPerUnit");
                // Must reject zero and below here: Sprite's constructor also throws for them, but
                // outside Load's try.
                if (!(v > 0) || float.IsInfinity(v))
                {
                    throw new InvalidDataException($"pixelsPerUnit {v} is not positive");
                }
                s = s with { PixelsPerUnit = v };
            }
            if (root.TryGetProperty("pivot", out var pivot))
            {
                var p = Numbers(pivot, 2);
                s = s with { Pivot = new Vector2(p[0], p[1]) };
            }
            if (root.TryGetProperty("border", out var border))
            {
                var b = Numbers(border, 4);
                // Order is left, bottom, right, top, so 0 and 2 share the width. In a picture 16
                // wide, 10 and 6 fit exactly; 10 and 7 are refused.
                if (b.Any(x => x < 0) || b[0] + b[2] > width || b[1] + b[3] > height)
                {
                    throw new InvalidDataException("the border does not fit the picture");
                }
                s = s with { Border = new Vector4(b[0], b[1], b[2], b[3]) };
            }
            return s;
        }

        private static float[] Numbers(JsonElement e, int count)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            {
                throw new InvalidDataException($"expected an array of {count} numbers");
            }
            return e.EnumerateArray().Select(x => Number(x, $"an array of {count} numbers")).ToArray();
        }

        /// <summary>A JSON number that fits a single; any other kind of value (text, true, null ...) is damage.</summary>
        private static float Number(JsonElement e, string what)
        {
            // The kind is tested first because TryGetSingle throws on non-numbers; the finite test
            // catches numbers too large for a single, such as 1e40, which can come back as
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
            {
                throw new InvalidDataException($"expected {what} as a number, found {e.GetRawText()}");
            }
            return v;
        }
    }
}
