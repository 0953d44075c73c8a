/*
 * Turns a string into runs that each carry the colour, size and bold state in force for their
 * text. Parse scans left to right, gathers literal characters in a buffer and offers each
 * bracketed candidate to TryApply. TryApply works on the stacks and bold counter that Parse owns,
 * and calls back to flush before changing them, so text already gathered keeps its old style.
 */
using System.Globalization;
using System.Text;

namespace VaultRunner.Engine;

/// <summary>
/// Splits rich text into styled runs. Known tags nest (color, size, b); a closing tag pops its own
/// kind; anything that is not a well-formed known tag is kept as literal text.
/// </summary>
internal static class RichTextParser
{
    public static List<RichTextRun> Parse(string text, bool rich)
    {
        var runs = new List<RichTextRun>();
        if (!rich)
        {
            // Plain mode gives one run even for empty text; the rich path gives an empty list.
            runs.Add(new RichTextRun(text, null, null, false));
            return runs;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length > 0)
            {
                // Only the innermost colour and size apply; null means no such tag is open.
                runs.Add(new RichTextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0));
                sb.Clear();
            }
        }
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, ref bold, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A refused tag loses only its '<' to the buffer, so scanning resumes right after it:
            // in "<<b>x" the candidate "<b" fails, then "b" is applied.
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int bold, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // A stray closing tag must not go below zero, or the next opening tag would have no
            // effect.
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            colors.TryPop(out _);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            sizes.TryPop(out _);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').ToString();
            // Checked before the flush, so a bad value leaves the gathered text unsplit.
            if (!Color.TryParseHtml(value, out var color))
            {
                return false;
            }
            flush();
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(tag[5..].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0)
            {
                return false;
            }
            flush();
            sizes.Push(size);
            return true;
        }
        return false;
    }
}
