namespace VaultRunner;

/// <summary>How resources are loaded: from the packaged resource folders, or from asset bundles.</summary>
public enum ResLoadType
{
    Resources = 0,
    AssetBundle = 1,
}
