namespace VaultRunner;

/// <summary>An item value with a count (not stored): its name text, kind and icon come from <c>Table_Item</c>.</summary>
public class ItemModel
{
    private readonly int id;
    private readonly string name;
    private readonly int num;
    private readonly ItemType curItemType;
    private string? imgRes;

    /// <summary>An id that <c>Table_Item</c> lacks takes an all-zero row: word id 0, kind gold.</summary>
    public ItemModel(int itemId, int initNum)
    {
        var row = Array.Find(ConfigReader.configData?.Table_Item ?? [], r => r.id == itemId) ?? new Table_Item();
        id = itemId;
        name = L.G(row.itemName);
        num = initNum;
        curItemType = (ItemType)row.itemType;
        SetIcon();
    }

    public ItemModel(int itemId, int initNum, ItemType customizeType)
    {
        id = itemId;
        name = "";
        num = initNum;
        curItemType = customizeType;
        SetIcon();
    }

    public int Id => id;

    public string Name => name;

    public int Num => num;

    public ItemType CurItemType => curItemType;

    public string? ImgRes => imgRes;

    private void SetIcon() => imgRes = curItemType switch
    {
        ItemType.Energy => "UISprite/ResIcon/EnergyIconB",
        ItemType.Gold => "UISprite/ResIcon/CoinIcon",
        _ => null,
    };
}
