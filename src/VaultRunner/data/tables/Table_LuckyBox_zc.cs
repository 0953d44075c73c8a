namespace VaultRunner;

/// <summary>A lucky-box prize used instead of <see cref="Table_LuckyBox"/> after a community map.</summary>
[Serializable]
public class Table_LuckyBox_zc
{
    public int id;
    public float[] itemCount = [];
    public int weight;

    public int Id => id;
    public float[] ItemCount => itemCount;
    public int Weight => weight;
}
