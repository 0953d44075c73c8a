namespace VaultRunner;

/// <summary>
/// An upgrade (10001 to 10003). <c>upgradeNum[L - 1]</c> is the value at level L (its length is the
/// top level), <c>upgradeGold[L]</c> the gold price of the step from level L, <c>freeLevel</c> the
/// levels whose reaching offers a free upgrade by video, <c>desc</c> the word id of the description.
/// </summary>
[Serializable]
public class Table_Upgrade
{
    public int id;
    public int name;

    /// <summary>Kind 0 gold, 1 props, 2 energy; picks the icon "UISprite/AttributeIcon/Skill" + number.</summary>
    public int upgradeType;

    public int[] upgradeNum = [];
    public int[] upgradeGold = [];
    public int[] freeLevel = [];
    public int desc;

    public int Id => id;
    public int Name => name;
    public int UpgradeType => upgradeType;
    public int[] UpgradeNum => upgradeNum;
    public int[] UpgradeGold => upgradeGold;
    public int[] FreeLevel => freeLevel;
    public int Desc => desc;
}
