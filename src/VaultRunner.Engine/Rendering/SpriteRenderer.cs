namespace VaultRunner.Engine;

/// <summary>A sprite drawn at its object's transform, pivot on the object, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized]
    public Sprite? Sprite { get; set; }

    [Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture about the pivot without touching the transform.</summary>
    [Serialized]
    public bool FlipX { get; set; }

    [Serialized]
    public bool FlipY { get; set; }
}
