using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// How windows, wheels and list rows find their named widgets: where a layout carries a name twice
/// the later one is meant, inactive ones count, and a missing name is an error line.
/// </summary>
public class LayoutLookupTests
{
    /// <summary>A row "Row" holding "Desc" twice (the second under an inactive "Root") and "Title" once.</summary>
    private static (SceneObject row, Text first, Text second) RowWithATwiceUsedName()
    {
        var row = new SceneObject("Row");
        var first = new SceneObject("Desc");
        first.Transform.SetParent(row.Transform, false);
        var inner = new SceneObject("Root");
        inner.Transform.SetParent(row.Transform, false);
        inner.SetActive(false);
        var second = new SceneObject("Desc");
        second.Transform.SetParent(inner.Transform, false);
        var title = new SceneObject("Title");
        title.Transform.SetParent(row.Transform, false);
        title.AddComponent<Text>();
        return (row, first.AddComponent<Text>(), second.AddComponent<Text>());
    }

    [Fact]
    public void TheLaterOfTwoWidgetsOfOneNameIsTheOneFound() => HeadlessRunner.Run(world =>
    {
        var (row, _, second) = RowWithATwiceUsedName();
        Assert.Same(second, LayoutLookup.Named<Text>(row, "Desc", "Row"));
        Assert.Same(second, LayoutLookup.Named(row.GetComponentsInChildren<Text>(true), "Desc", "Row"));
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void AMissingNameIsAnErrorLineNamingTheOwnerAndTheName() => HeadlessRunner.Run(world =>
    {
        var (row, _, _) = RowWithATwiceUsedName();
        Assert.Null(LayoutLookup.Named<Text>(row, "desc", "UpgradeItem"));
        Assert.Null(LayoutLookup.Named<Button>(row, "Title", "UpgradeItem"));
        Assert.Equal(["UpgradeItem: the layout has no \"desc\"", "UpgradeItem: the layout has no \"Title\""], world.Log.TextsOf(LogLevel.Error));
    });
}
