namespace VaultRunner;

/// <summary>One prize of an open lucky box: drawn from its table row when the window opens.</summary>
public sealed class LuckyBoxInfo
{
    /// <summary>Position 0 to 8 in the window's prize list.</summary>
    public int index;
    public int itemId;
    public int count;
    public int weight;

    /// <summary>Drawn by a free pick (or handed out by the fallback draw): never drawn again.</summary>
    public bool isopen;
}
