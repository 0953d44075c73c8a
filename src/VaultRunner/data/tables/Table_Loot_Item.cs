namespace VaultRunner;

/// <summary>A loot row kept for the table set's completeness; not part of <see cref="ConfigData"/> and unused.</summary>
[Serializable]
public class Table_Loot_Item
{
    public int id;
    public int[] itemType = [];
    public int[] itemNum = [];
    public int[] itemWeight = [];
    public int[] minNum = [];
    public int[] maxNum = [];

    public int Id => id;
    public int[] ItemType => itemType;
    public int[] MaxNum => maxNum;
}
