namespace VaultRunner.Engine;

/// <summary>
/// The names of a world's 32 layers. Layers 0, 1, 2, 4 and 5 carry the built-in names; the game
/// names its own layers at start-up with <see cref="Define"/>, before templates are loaded.
/// </summary>
public sealed class LayerTable : IWorldService
{
    public const int LayerCount = 32;

    private readonly string[] names = new string[LayerCount];

    public LayerTable()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public void Attach(World world) { }

    /// <summary>Names a layer; a name may stand for one layer only.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        }
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = IndexOf(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"layer name \"{name}\" is already layer {existing}", nameof(name));
        }
        names[layer] = name;
    }

    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        for (var i = 0; i < LayerCount; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string NameOf(int layer) => (uint)layer < LayerCount ? names[layer] : "";
}
