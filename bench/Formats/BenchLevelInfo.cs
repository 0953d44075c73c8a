/*
 * Result of one finished level, kept in the player record's playerLevelData under the level's
 * number.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchLevelInfo
{
    public int star;
    public bool isPerfect;
}
