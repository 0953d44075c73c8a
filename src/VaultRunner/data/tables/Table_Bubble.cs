namespace VaultRunner;

/// <summary>A floating-bubble reward of the home window: item id, count range, weight, claim way (0, 1, 2), multiplier.</summary>
[Serializable]
public class Table_Bubble
{
    public int id;
    public float[] itemCount = [];
    public int weight;
    public int clickType;
    public int mul;

    public int Id => id;
    public float[] ItemCount => itemCount;
    public int Weight => weight;
    public int ClickType => clickType;
    public int Mul => mul;
}
