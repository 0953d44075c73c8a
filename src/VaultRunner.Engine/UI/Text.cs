namespace VaultRunner.Engine;

/// <summary>
/// A text in the rectangle: font size in reference pixels, colour, alignment, line breaks ("\n"),
/// wrapping at the rectangle's width, and rich-text tags (&lt;color=#RRGGBB&gt;, &lt;color=red&gt;,
/// &lt;b&gt;, &lt;size=N&gt;) when <see cref="RichText"/> is on.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";
    private TextLayout? layout;

    [Serialized]
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    [Serialized]
    public Font Font { get; set; } = Font.Default;

    [Serialized]
    public int FontSize { get; set; } = 14;

    [Serialized]
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    [Serialized]
    public bool RichText { get; set; } = true;

    /// <summary>Wrap lines at the rectangle's width; otherwise lines only break at "\n".</summary>
    [Serialized]
    public bool Wrap { get; set; } = true;

    [Serialized]
    public float LineSpacing { get; set; } = 1;

    [Serialized]
    public bool Bold { get; set; }

    public override float PreferredWidth => GetLayout(float.PositiveInfinity).Width;

    public override float PreferredHeight => GetLayout(Wrap ? RectTransform.Size.X : float.PositiveInfinity).Height;

    /// <summary>The laid-out lines for a width (cached until the text or its settings change).</summary>
    internal TextLayout GetLayout(float width)
    {
        var key = new TextLayout.Key(text, Font, FontSize, RichText, Wrap ? width : float.PositiveInfinity, LineSpacing, Bold);
        if (layout is null || layout.LayoutKey != key)
        {
            layout = TextLayout.Build(key);
        }
        return layout;
    }
}
