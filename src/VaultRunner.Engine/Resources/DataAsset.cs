namespace VaultRunner.Engine;

/// <summary>
/// Base of data assets (tile assets, brushes ...): plain objects with serialised fields, loaded by
/// path from "*.asset.json" files in the resources folder and shared by everything that loads them.
/// A data asset type needs a public parameterless constructor.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from (empty for one made in code).</summary>
    public string ResourcePath { get; internal set; } = "";
}
