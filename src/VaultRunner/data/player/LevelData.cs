namespace VaultRunner;

/// <summary>One cell of the level-select list (not stored).</summary>
public class LevelData
{
    public int index;
}
