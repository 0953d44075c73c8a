namespace VaultRunner;

/// <summary>An item: its id, the word id of its name, and its kind (0 gold, 1 energy, else inventory).</summary>
[Serializable]
public class Table_Item
{
    public int id;
    public int itemName;
    public int itemType;

    public int ItemId => id;
    public int ItemName => itemName;
    public int ItemType => itemType;
}
