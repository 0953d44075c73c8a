namespace VaultRunner.Engine;

/// <summary>
/// The sorting layers of a world, back to front. "Default" always exists; the game adds its own
/// at start-up. A renderer naming an unknown layer draws with "Default".
/// </summary>
public sealed class SortingLayerTable : IWorldService
{
    public const string DefaultLayer = "Default";

    private readonly List<string> layers = [DefaultLayer];

    public void Attach(World world) { }

    public IReadOnlyList<string> Layers => layers;

    /// <summary>Adds a layer in front of every layer so far; adding an existing name changes nothing.</summary>
    public void Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!layers.Contains(name))
        {
            layers.Add(name);
        }
    }

    /// <summary>Adds a layer right behind "Default" (further back than it).</summary>
    public void AddBehindDefault(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!layers.Contains(name))
        {
            layers.Insert(layers.IndexOf(DefaultLayer), name);
        }
    }

    /// <summary>Draw rank of a layer: back layers rank lower.</summary>
    public int RankOf(string name)
    {
        var i = layers.IndexOf(name);
        return i >= 0 ? i : layers.IndexOf(DefaultLayer);
    }
}
