namespace VaultRunner.Engine;

/// <summary>
/// Something a canvas draws in its rect transform: a colour, and whether pointer hits land on it
/// (<see cref="RaycastTarget"/>). Drawing is done by the software renderer from this data.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by pointer raycasts (and so blocks what lies below).</summary>
    [Serialized]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Drawn with this material's saturation; none (the default) draws the graphic's own colours.</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a rect transform");

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The canvas this graphic belongs to (nearest above), or null outside any canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Natural size for layout (content size fitting, layout groups); zero when none.</summary>
    public virtual float PreferredWidth => 0;

    public virtual float PreferredHeight => 0;
}
