/*
 * One cell of a tilemap; Level leaves extraInfo null for tiles and gives objects four numbers.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchTileInfo
{
    public int[] position = [0, 0, 0];
    public double[] rotation = [0, 0, 0];
    public string guidForBuildable = "";
    public bool isTile;
    public double[]? extraInfo;
}
