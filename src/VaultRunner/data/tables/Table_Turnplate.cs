namespace VaultRunner;

/// <summary>A lucky-wheel prize: item id (2001 gold), count range {minimum, maximum}, draw weight, video multiplier.</summary>
[Serializable]
public class Table_Turnplate
{
    public int id;
    public float[] itemCount = [];
    public int weight;
    public int mul;

    public int Id => id;
    public float[] ItemCount => itemCount;
    public int Weight => weight;
    public int Mul => mul;
}
