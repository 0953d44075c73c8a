using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The skin tab of the home screen: one <see cref="SkinItem"/> row per skin of the table.</summary>
public sealed class SkinWindow : ShopTabWindow<Table_Skin>
{
    public const string SkinItemPath = "UI/Prefabs/SkinWindow/SkinItem";

    public SkinWindow() : base(WindowName.SkinWindow, SkinItemPath)
    {
    }

    protected override IEnumerable<Table_Skin> Rows => ConfigReader.configData!.Table_Skin;

    protected override void AddRow(SceneObject view, Table_Skin row)
    {
        var item = view.AddComponent<SkinItem>();
        item.SkinData = row;
        item.RefreshUI();
    }
}
