namespace VaultRunner;

/// <summary>Gold factor band {minimum, maximum exclusive} of the wheel's gold prize; row picked by the current level's tens.</summary>
[Serializable]
public class Table_TurnplateGold
{
    public int id;
    public int[] goldCount = [];

    public int Id => id;
    public int[] GoldCount => goldCount;
}
