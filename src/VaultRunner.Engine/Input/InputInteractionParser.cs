/*
 * Turns an interaction list into fresh interaction objects, in the order written. Parse cuts the
 * text into names and parameters, and Create builds each object, filling in defaults; malformed
 * text throws FormatException, while null or blank text gives an empty list.
 */
using System.Globalization;

namespace VaultRunner.Engine;

/// <summary>Reads interaction lists written as "Tap(pressPoint=0.05),SlowTap(duration=0.8)".</summary>
public static class InputInteractionParser
{
    public static List<IInputInteraction> Parse(string? text)
    {
        var list = new List<IInputInteraction>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('(', i);
            var comma = text.IndexOf(',', i);
            string name;
            var args = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            // A parenthesis before the next comma belongs to this entry. In
            // "Tap,SlowTap(duration=0.8)" the comma at 3 comes before the parenthesis at 11, so
            // Tap has no parameters.
            if (open >= 0 && (comma < 0 || open < comma))
            {
                var close = text.IndexOf(')', open);
                if (close < 0)
                {
                    throw new FormatException($"interaction list \"{text}\": missing ')'");
                }
                name = text[i..open].Trim();
                foreach (var pair in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = pair.IndexOf('=');
                    // The invariant culture makes "0.05" read the same whatever the machine's
                    // decimal separator.
                    if (eq < 0 || !float.TryParse(pair[(eq + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    {
                        throw new FormatException($"interaction list \"{text}\": bad parameter \"{pair.Trim()}\"");
                    }
                    // Keys ignore case, and a repeated key keeps its last value.
                    args[pair[..eq].Trim()] = v;
                }
                i = close + 1;
                var next = text.IndexOf(',', i);
                i = next < 0 ? text.Length : next + 1;
            }
            else
            {
                var end = comma < 0 ? text.Length : comma;
                name = text[i..end].Trim();
                // May step past the end, which ends the loop. A trailing comma adds nothing, but
                // an empty entry between commas reaches Create and throws.
                i = end + 1;
            }
            list.Add(Create(name, args, text));
        }
        return list;
    }

    private static IInputInteraction Create(string name, Dictionary<string, float> args, string text)
    {
        // Only keys asked for here take effect. Unlike keys, interaction names are case-sensitive.
        float Arg(string key, float fallback) => args.TryGetValue(key, out var v) ? v : fallback;
        return name switch
        {
            "Tap" => new TapInteraction { Duration = Arg("duration", TapInteraction.DefaultDuration), PressPoint = Arg("pressPoint", TapInteraction.DefaultPressPoint) },
            "SlowTap" => new SlowTapInteraction { Duration = Arg("duration", SlowTapInteraction.DefaultDuration), PressPoint = Arg("pressPoint", TapInteraction.DefaultPressPoint) },
            "Press" => new PressInteraction { PressPoint = Arg("pressPoint", TapInteraction.DefaultPressPoint) },
            _ => throw new FormatException($"interaction list \"{text}\": unknown interaction \"{name}\""),
        };
    }
}
