using VaultRunner.Engine;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>Quick taps in the level editor in headless Chromium while the machine is loaded on purpose.</summary>
[Collection(BusyMachine.Collection)]
public class EditorTapsOnABusyMachineTests
{
    [ChromiumFact]
    public async Task SixteenQuickTapsWithTheWallBrushOnABusyMachinePlaceSixteenWalls()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(SixteenQuickTapsWithTheWallBrushOnABusyMachinePlaceSixteenWalls)));
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        var wall = await play.Read(() => BattleCreatorManager.Instance.allBuildingObjs[TileName.Wall0].tileBase!.Name);
        await play.Press(await play.Read(() => Middle((RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == wall).Transform)));
        await play.Until(() => BattleCreatorManager.Instance.CurEditMode == EditMode.Draw, "draw mode after the wall pick");

        var cells = (from y in Enumerable.Range(14, 4) from x in Enumerable.Range(14, 4) select (x, y)).ToList();
        var at = await play.Read(() => cells.Select(c => CellAt(c.x, c.y)).ToList());
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        using (new BusyMachine())
        {
            // each as a quick hand makes it, the next one straight after: a press, its release and
            // the next press reach the game between the same two frames
            foreach (var p in at)
            {
                await play.QuickTap(box.X + box.Width * p.X, box.Y + box.Height * (1 - p.Y));
            }
            await play.Until(() => cells.All(c => Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(c.x, c.y))), "a wall on each of the 16 tapped cells", () => "walls on " + string.Join(" ", cells.Where(c => Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(c.x, c.y)))));
        }
        Assert.Equal(16, await play.Read(() => Layer(TilemapName.Wallmap22).TileCount));
        await play.Shot("sixteen walls");
    }
}
