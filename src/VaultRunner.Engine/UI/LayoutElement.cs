namespace VaultRunner.Engine;

/// <summary>Overrides the sizes a layout group or fitter reads for this object; a negative value keeps the natural size.</summary>
public sealed class LayoutElement : Behaviour
{
    [Serialized]
    public bool IgnoreLayout { get; set; }
    [Serialized]
    public float MinWidth { get; set; } = -1;
    [Serialized]
    public float MinHeight { get; set; } = -1;
    [Serialized]
    public float PreferredWidth { get; set; } = -1;
    [Serialized]
    public float PreferredHeight { get; set; } = -1;
    [Serialized]
    public float FlexibleWidth { get; set; } = -1;
    [Serialized]
    public float FlexibleHeight { get; set; } = -1;
}
