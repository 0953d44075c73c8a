/*
 * Describes one placed cell; Levels.Level leaves extraInfo null when isTile is set.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TileInfo
{
    public int[] position = [0, 0, 0];
    public double[] rotation = [0, 0, 0];
    public string guidForBuildable = "";
    public bool isTile;
    public double[]? extraInfo;
}
