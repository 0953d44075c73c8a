using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The upgrade tab of the home screen: one <see cref="UpgradeItem"/> row per upgrade of the table.</summary>
public sealed class UpgradeWindow : ShopTabWindow<Table_Upgrade>
{
    public const string UpgradeItemPath = "UI/Prefabs/UpgradeWindow/UpgradeItem";

    public UpgradeWindow() : base(WindowName.UpgradeWindow, UpgradeItemPath)
    {
    }

    protected override IEnumerable<Table_Upgrade> Rows => ConfigReader.configData!.Table_Upgrade;

    protected override void AddRow(SceneObject view, Table_Upgrade row)
    {
        var item = view.AddComponent<UpgradeItem>();
        item.UpgradeData = row;
        item.RefreshUI();
    }
}
