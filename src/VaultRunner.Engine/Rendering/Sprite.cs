using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// An image asset: a rectangle of a texture file, its size in world units given by pixels per unit,
/// a pivot (0-1 within the rectangle) and an optional nine-slice border. Renderers and the UI
/// toolkit read the pixels through <see cref="TexturePath"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string texturePath, SpriteRect rect, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texturePath);
        if (rect.Width < 0 || rect.Height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "a sprite rectangle cannot have a negative size");
        }
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        }
        TexturePath = texturePath;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        Name = Path.GetFileNameWithoutExtension(texturePath);
    }

    public string Name { get; set; }

    /// <summary>Resource path of the texture file, relative to the resources folder.</summary>
    public string TexturePath { get; }

    public SpriteRect Rect { get; }

    public float PixelsPerUnit { get; }

    /// <summary>0-1 within the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero for none.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"{Name} (Sprite)";
}
