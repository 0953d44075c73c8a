namespace VaultRunner;

/// <summary>A lucky-box prize: item id, count range {minimum, maximum}, draw weight.</summary>
[Serializable]
public class Table_LuckyBox
{
    public int id;
    public float[] itemCount = [];
    public int weight;

    public Table_LuckyBox()
    {
    }

    /// <summary>Runs a community-map prize through the same code path; shares its count array.</summary>
    public Table_LuckyBox(Table_LuckyBox_zc lbz)
    {
        id = lbz.id;
        itemCount = lbz.itemCount;
        weight = lbz.weight;
    }

    public int Id => id;
    public float[] ItemCount => itemCount;
    public int Weight => weight;
}
