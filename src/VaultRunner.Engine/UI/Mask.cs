namespace VaultRunner.Engine;

/// <summary>Clips everything below this object to its rectangle, for drawing and for pointer hits.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>When false the masking graphic itself is not drawn (its children still are clipped).</summary>
    [Serialized]
    public bool ShowMaskGraphic { get; set; } = true;
}
