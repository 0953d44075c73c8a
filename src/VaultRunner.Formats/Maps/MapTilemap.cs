namespace VaultRunner.Formats;

/// <summary>One tilemap of a read map: its name (a tilemap of the level grid) and its entries in order.</summary>
public sealed record MapTilemap(string Name, List<MapTile>? Tiles);
