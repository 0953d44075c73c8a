/*
 * Pairs an int with a flag; being a class, one instance can be shared.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class LevelInfo
{
    public int star;
    public bool isPerfect;
}
