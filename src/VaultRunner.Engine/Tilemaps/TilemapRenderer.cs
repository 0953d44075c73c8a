namespace VaultRunner.Engine;

/// <summary>Draws the tilemap on the same object: each tile's sprite tinted by the tile's and the tilemap's colours.</summary>
public sealed class TilemapRenderer : Renderer
{
}
