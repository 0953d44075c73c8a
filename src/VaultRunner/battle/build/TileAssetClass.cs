namespace VaultRunner;

/// <summary>The editor's palette group of a tile kind.</summary>
public enum TileAssetClass
{
    BaseAsset = 0,
    Machine = 1,
}
