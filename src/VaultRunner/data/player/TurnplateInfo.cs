namespace VaultRunner;

/// <summary>One lucky-wheel slot, kept in the player record under its slot key 0 to 5.</summary>
[Serializable]
public class TurnplateInfo
{
    public int index;
    public int itemId;
    public int count;
    public int weight;
    public bool isGet;
    public int mul;
}
