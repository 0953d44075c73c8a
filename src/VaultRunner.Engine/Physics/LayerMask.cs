namespace VaultRunner.Engine;

/// <summary>A set of the 32 layers as bits (bit n = layer n). Converts to and from int.</summary>
public readonly record struct LayerMask([property: Serialized] int Value)
{
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of that name in the current world's table, or -1.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        var table = Table;
        var bits = 0;
        foreach (var n in names)
        {
            var i = table.NameToLayer(n);
            if (i >= 0)
            {
                bits |= 1 << i;
            }
        }
        return new LayerMask(bits);
    }

    private static LayerTable Table => World.Current.Layers;
}
