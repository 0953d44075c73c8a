namespace VaultRunner.Engine;

/// <summary>
/// Base of everything the software renderer draws in the world. Draw order: sorting layer (by
/// the world's <see cref="SortingLayerTable"/>), then sorting order, lower first.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string sortingLayerName = SortingLayerTable.DefaultLayer;

    [Serialized]

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayerTable.DefaultLayer : value;
    }

    [Serialized]

    public int SortingOrder { get; set; }
}
