namespace VaultRunner;

/// <summary>Kind of an item (<c>Table_Item.itemType</c>); any other value marks an inventory item.</summary>
public enum ItemType
{
    Gold = 0,
    Energy = 1,
}
