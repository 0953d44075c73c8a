/*
 * Holds one turnplate slot, keyed in PlayerModel by its index.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TurnplateInfo
{
    public int index;
    public int itemId;
    public int count;
    public int weight;
    public bool isGet;
    public int mul;
}
