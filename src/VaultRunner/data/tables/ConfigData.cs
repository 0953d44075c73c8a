namespace VaultRunner;

/// <summary>
/// The eleven static tables, the root of "/ConfigJsons/game.bin". The member names and their order
/// are the stored form, hence the table-named fields.
/// </summary>
[Serializable]
public class ConfigData
{
#pragma warning disable IDE1006 // stored member names of the table file
    public Table_Skin[] Table_Skin = [];
    public Table_Item[] Table_Item = [];
    public Table_Language[] Table_Language = [];
    public Table_Upgrade[] Table_Upgrade = [];
    public Table_Level[] Table_Level = [];
    public Table_Turnplate[] Table_Turnplate = [];
    public Table_LuckyBox[] Table_LuckyBox = [];
    public Table_LuckyBox_zc[] Table_LuckyBox_zc = [];
    public Table_TurnplateGold[] Table_TurnplateGold = [];
    public Table_Bubble[] Table_Bubble = [];
    public Table_Props[] Table_Props = [];
#pragma warning restore IDE1006
}
