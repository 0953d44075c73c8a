namespace VaultRunner.Engine;

/// <summary>
/// How a UI graphic is drawn beyond its colour: a shader name and named float properties. The
/// renderers apply "_Saturation" (1 the picture's own colours, 0 grey, as the picture's luminance);
/// other properties are kept for the game to read. A data asset loaded by path ("Material/NormalGrey"),
/// or made in code from a shader name or another material.
/// </summary>
public sealed class Material : DataAsset
{
    public const string SaturationProperty = "_Saturation";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material()
    {
    }

    public Material(string shader) => Shader = shader;

    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        foreach (var (k, v) in other.floats)
        {
            floats[k] = v;
        }
        Name = other.Name;
    }

    [Serialized]
    public string Shader { get; set; } = "";

    /// <summary>The float properties of the asset file, as name and value pairs; read once at load.</summary>
    [Serialized]
    public string[] FloatNames { get; set; } = [];

    [Serialized]
    public float[] FloatValues { get; set; } = [];

    public float GetFloat(string name)
    {
        Seed();
        return floats.GetValueOrDefault(name);
    }

    public void SetFloat(string name, float value)
    {
        Seed();
        floats[name] = value;
    }

    public bool HasProperty(string name)
    {
        Seed();
        return floats.ContainsKey(name);
    }

    /// <summary>What the renderers draw with: the saturation property clamped to 0..1, 1 when the material has none.</summary>
    public float Saturation => HasProperty(SaturationProperty) ? Math.Clamp(GetFloat(SaturationProperty), 0, 1) : 1;

    private bool seeded;

    private void Seed()
    {
        if (seeded)
        {
            return;
        }
        seeded = true;
        for (var i = 0; i < Math.Min(FloatNames.Length, FloatValues.Length); i++)
        {
            floats.TryAdd(FloatNames[i], FloatValues[i]);
        }
    }
}
