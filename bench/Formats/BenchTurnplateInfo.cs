/*
 * One slot of the turnplate, kept in the player record under the slot's index.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchTurnplateInfo
{
    public int index;
    public int itemId;
    public int count;
    public int weight;
    public bool isGet;
    public int mul;
}
