using System.Globalization;
using System.Text;

namespace VaultRunner;

// Text templating of the language table's texts: '^' marks a value, a '%' after it (before the
// next '^') asks for the value to be reprinted as a number.
public static partial class UIUtil
{
    /// <summary>
    /// Fills the '^' markers of <paramref name="main"/> with <paramref name="inject"/>, the k-th
    /// marker from the start taking the k-th value when the counts match. Markers are filled from
    /// the end, so surplus values at the start of <paramref name="inject"/> are ignored and surplus
    /// markers at the start of <paramref name="main"/> are removed without a value.
    /// </summary>
    public static string CombineText(string main, params string[] inject)
    {
        var markers = new List<int>();
        for (var i = 0; i < main.Length; i++)
        {
            if (main[i] == '^')
            {
                markers.Add(i);
            }
        }

        var result = new StringBuilder(main);
        var next = inject.Length - 1;
        for (var m = markers.Count - 1; m >= 0; m--)
        {
            var at = markers[m];
            var end = m + 1 < markers.Count ? markers[m + 1] : main.Length;
            result.Remove(at, 1);
            if (next < 0)
            {
                continue;
            }
            var value = inject[next--] ?? string.Empty;
            if (main.IndexOf('%', at + 1, end - at - 1) >= 0)
            {
                value = ReprintNumber(value);
            }
            result.Insert(at, value);
        }
        return result.ToString();
    }

    /// <summary>Replaces every <paramref name="mark"/> of <paramref name="main"/> with <paramref name="text"/>.</summary>
    public static string CombineText(string main, char mark, string text) => main.Replace(mark.ToString(), text);

    /// <summary>The single-character form pairwise; different counts log an error and give null.</summary>
    public static string? CombineText(string main, IList<string> texts, IList<char> marks)
    {
        if (texts.Count != marks.Count)
        {
            Debugger.LogError("插入的字符串集合和替换的字符集合count不统一！！！请检查！！！");
            return null;
        }
        for (var i = 0; i < texts.Count; i++)
        {
            main = CombineText(main, marks[i], texts[i]);
        }
        return main;
    }

    /// <summary>
    /// Replaces the last <paramref name="mark"/> with <paramref name="text"/> in a rich-text colour
    /// tag; '%' is refused because it is the numeric marker.
    /// </summary>
    public static string? CombineText(string main, char mark, string text, string color)
    {
        if (mark == '%')
        {
            Debugger.LogError("Error Char!!!");
            return null;
        }
        var at = main.LastIndexOf(mark);
        if (at < 0)
        {
            return main;
        }
        return main[..at] + "<color=" + color + ">" + text + "</color>" + main[(at + 1)..];
    }

    /// <summary>The colour form pairwise, one colour for every value.</summary>
    public static string? CombineText(string main, IList<string> texts, IList<char> marks, string color)
    {
        if (texts.Count != marks.Count)
        {
            Debugger.LogError("插入的字符串集合和替换的字符集合count不统一！！！请检查！！！");
            return null;
        }
        string? result = main;
        for (var i = 0; i < texts.Count && result != null; i++)
        {
            result = CombineText(result, marks[i], texts[i], color);
        }
        return result;
    }

    // '10' stays '10', '0.50' becomes '0.5'; in a rich-text value only the part between its first
    // '>' and its last '<' is the number. A value that is not a number is kept as it stands.
    private static string ReprintNumber(string value)
    {
        if (!value.Contains('>'))
        {
            return Reprint(value);
        }
        var open = value.IndexOf('>');
        var close = value.LastIndexOf('<');
        if (close <= open)
        {
            return value;
        }
        var inner = value.Substring(open + 1, close - open - 1);
        return value[..(open + 1)] + Reprint(inner) + value[close..];
    }

    private static string Reprint(string number)
    {
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            ? parsed.ToString(CultureInfo.InvariantCulture)
            : number;
    }
}
