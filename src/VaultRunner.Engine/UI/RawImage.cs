namespace VaultRunner.Engine;

/// <summary>A whole texture (a downloaded avatar, a captured thumbnail) over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Serialized]
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions of its size (origin lower left).</summary>
    [Serialized]
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? 0;

    public override float PreferredHeight => Texture?.Height ?? 0;
}
