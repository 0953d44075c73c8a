using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// Text broken into lines of styled pieces, measured with the font. Lines break at "\n", and, for a
/// finite width, before a Latin word or a CJK character that would cross it. A wrapped line never
/// begins with closing punctuation ("。", "，", "」", ")" ...): the character before it goes down with
/// it, or, when nothing can go down with it, it stays at the end of the line past the width.
/// Units are reference pixels.
/// </summary>
internal sealed class TextLayout
{
    internal readonly record struct Key(string Text, Font Font, int FontSize, bool Rich, float Width, float LineSpacing, bool Bold);

    internal readonly record struct Piece(string Text, float X, float Width, float Size, Color? Color, bool Bold);

    internal sealed class Line
    {
        /// <summary>The font size the line was begun with: its height is at least that size's.</summary>
        public float BaseSize { get; init; }

        public List<Piece> Pieces { get; } = new();
        public float Width { get; set; }
        public float Ascent { get; set; }
        public float Height { get; set; }
    }

    private TextLayout(Key key) => LayoutKey = key;

    public Key LayoutKey { get; }

    public List<Line> Lines { get; } = new();

    public float Width { get; private set; }

    public float Height { get; private set; }

    public static TextLayout Build(Key key)
    {
        var result = new TextLayout(key);
        using var font = new SKFont(key.Font.Typeface, key.FontSize);
        var line = result.NewLine(font, key.FontSize, key);
        foreach (var run in RichTextParser.Parse(key.Text, key.Rich))
        {
            var size = run.Size ?? key.FontSize;
            font.Size = size;
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    result.Finish(line);
                    line = result.NewLine(font, size, key);
                    continue;
                }
                var w = font.MeasureText(token);
                var isSpace = token[0] == ' ';
                if (line.Pieces.Count > 0 && !isSpace && line.Width + w > key.Width + 0.01f)
                {
                    var carried = IsClosing(token[0]) ? CarriedFrom(line, key.Width) : line.Pieces.Count;
                    if (carried >= 0)
                    {
                        line = result.Wrap(line, carried, font, size, key);
                    }
                }
                if (isSpace && line.Pieces.Count == 0 && result.Lines.Count > 0 && float.IsFinite(key.Width))
                {
                    continue; // a wrapped line does not start with the space it broke at
                }
                line.Pieces.Add(new Piece(token, line.Width, w, size, run.Color, run.Bold || key.Bold));
                line.Width += w;
                result.Grow(line, font, size, key);
            }
        }
        result.Finish(line);
        return result;
    }

    private Line NewLine(SKFont font, float size, Key key)
    {
        var line = new Line { BaseSize = size };
        Grow(line, font, size, key);
        return line;
    }

    /// <summary>Finishes the line without its pieces from <paramref name="carried"/> on, which begin the next line.</summary>
    private Line Wrap(Line line, int carried, SKFont font, float size, Key key)
    {
        var next = NewLine(font, size, key);
        if (carried < line.Pieces.Count)
        {
            for (var i = carried; i < line.Pieces.Count; i++)
            {
                var piece = line.Pieces[i];
                next.Pieces.Add(piece with { X = next.Width });
                next.Width += piece.Width;
                Grow(next, font, piece.Size, key);
            }
            line.Width = line.Pieces[carried].X;
            line.Pieces.RemoveRange(carried, line.Pieces.Count - carried);
            line.Ascent = 0;
            line.Height = 0;
            Grow(line, font, line.BaseSize, key);
            foreach (var piece in line.Pieces)
            {
                Grow(line, font, piece.Size, key);
            }
            font.Size = size;
        }
        Finish(line);
        return next;
    }

    /// <summary>
    /// Where the next line begins when closing punctuation would begin it: at the last piece before
    /// the run of closing punctuation ending the line, so that piece goes down with it. When no such
    /// piece can go (it is the line's first, or a space), -1: the punctuation stays on the line, past
    /// the width, but only once per line; a line that already reaches past it breaks as usual.
    /// </summary>
    private static int CarriedFrom(Line line, float width)
    {
        var i = line.Pieces.Count - 1;
        while (i >= 0 && IsClosing(line.Pieces[i].Text[0]))
        {
            i--;
        }
        if (i > 0 && line.Pieces[i].Text[0] != ' ')
        {
            return i;
        }
        return line.Width <= width + 0.01f ? -1 : line.Pieces.Count;
    }

    /// <summary>Punctuation that closes what comes before it, full width and ASCII.</summary>
    private static bool IsClosing(char c) => ClosingPunctuation.Contains(c);

    private const string ClosingPunctuation = "。，、！？：；」』）》〉】〕］｝”’．.,!?:;)]}";

    private void Grow(Line line, SKFont font, float size, Key key)
    {
        font.Size = size;
        var m = font.Metrics;
        line.Ascent = MathF.Max(line.Ascent, -m.Ascent);
        line.Height = MathF.Max(line.Height, (m.Descent - m.Ascent + m.Leading) * key.LineSpacing);
    }

    private void Finish(Line line)
    {
        // trailing spaces do not count for alignment
        while (line.Pieces.Count > 0 && line.Pieces[^1].Text[0] == ' ')
        {
            line.Width -= line.Pieces[^1].Width;
            line.Pieces.RemoveAt(line.Pieces.Count - 1);
        }
        Lines.Add(line);
        Width = MathF.Max(Width, line.Width);
        Height += line.Height;
    }

    /// <summary>Latin words, single spaces, single CJK characters and line breaks.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var start = -1;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var breakAlone = c == '\n' || c == ' ' || IsCjk(c);
            if (c == '\r')
            {
                if (start >= 0)
                {
                    yield return s[start..i];
                    start = -1;
                }
                continue;
            }
            if (breakAlone)
            {
                if (start >= 0)
                {
                    yield return s[start..i];
                    start = -1;
                }
                if (char.IsHighSurrogate(c) && i + 1 < s.Length)
                {
                    yield return s.Substring(i++, 2);
                }
                else
                {
                    yield return c.ToString();
                }
                continue;
            }
            if (start < 0)
            {
                start = i;
            }
        }
        if (start >= 0)
        {
            yield return s[start..];
        }
    }

    private static bool IsCjk(char c) => c >= '\u2E80';
}
