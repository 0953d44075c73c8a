namespace VaultRunner.Engine;

/// <summary>
/// The 32 layer names of one world. Layers 0, 1, 2, 4 and 5 carry the usual built-in names; the
/// game names its own before loading templates that use them.
/// </summary>
public sealed class LayerTable
{
    private readonly string[] names = new string[32];

    internal LayerTable(IReadOnlyDictionary<int, string>? extra)
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        if (extra is not null)
        {
            foreach (var (layer, name) in extra)
            {
                SetName(layer, name);
            }
        }
    }

    /// <summary>Names a layer; a name may stand for one layer only.</summary>
    public void SetName(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        }
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"layer name \"{name}\" is already layer {existing}", nameof(name));
        }
        names[layer] = name;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer <= 31 ? names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }
        return mask;
    }
}
