using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorHand;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A pick from the palette and the clicks after it, through the engine's pointer input: the mouse
/// glides from the palette's entry to a cell, rests, clicks, and goes on along the row a cell a
/// click; or a finger taps the entry, then the cells. The first click after the pick acts on the
/// cell it was made on, as do the ones after it: a wall drawn (or a puffer placed) exactly there,
/// and the eraser's first click clears exactly its cell, however quick the hand.
/// </summary>
public class FirstClickAfterPickTests
{
    /// <summary>The row the hand works along: four cells from the map's middle rightwards.</summary>
    private static readonly Vector3Int[] row = [new(14, 17), new(15, 17), new(16, 17), new(17, 17)];

    /// <summary>The cells around the row, where nothing may change.</summary>
    private static IEnumerable<Vector3Int> Around() =>
        from x in Enumerable.Range(12, 8) from y in Enumerable.Range(15, 5) let c = new Vector3Int(x, y) where !row.Contains(c) select c;

    public static TheoryData<string, string, float, float, float> Hands()
    {
        var rows = new TheoryData<string, string, float, float, float>();
        // the entry, the hand, the rest on the entry, the click's hold, the rest on each cell (seconds)
        foreach (var entry in new[] { "wall", "eraser", "PuffyTrap" })
        {
            rows.Add(entry, "mouse", 0.1f, MouseHand.QuickClick, 0.1f);
            rows.Add(entry, "mouse", 0, MouseHand.QuickClick, 0);
            rows.Add(entry, "mouse", 0.3f, 0.12f, 0.3f);
            rows.Add(entry, "mouse", 0.05f, 0.15f, 0.02f);
            rows.Add(entry, "touch", 0, MouseHand.QuickClick, 0);
            rows.Add(entry, "touch", 0.2f, 0.1f, 0.2f);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Hands))]
    public void TheFirstClickAfterAPalettePickActsOnItsCell(string entry, string hand, float restOnEntry, float held, float restOnCell) => MakerWorld.Run((world, host, window) =>
    {
        Settle(world, host);
        var walls = host.tilemaps[TilemapName.Wallmap22];
        var wall = host.allBuildingObjs[TileName.Wall0].tileBase!;
        if (entry == "eraser")
        {
            foreach (var c in row.Concat(Around()))
            {
                walls.SetTile(c, wall);
            }
        }
        if (entry == "PuffyTrap")
        {
            window.transform!.SceneObject.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name == "Toggle_machine").IsOn = true;
            MakerWorld.StepFrames(world, 2);
        }
        var name = entry switch { "wall" => wall.Name, "eraser" => BuildingCreator.EraserAssetName, _ => entry };
        var entries = entry == "PuffyTrap" ? window.MachineEntries : window.BaseAssetEntries;
        var entryAt = Middle((RectTransform)entries.Single(e => e.Name == name).Transform);
        bool Done(Vector3Int c) => entry switch
        {
            "wall" => walls.HasTile(c),
            "eraser" => !walls.HasTile(c),
            _ => EditorWorld.Names(Util.GetPrefabBrushByPrefab(entry)!.category!.tilemap, c.X, c.Y).Contains(entry),
        };

        // the pick
        if (hand == "touch")
        {
            TouchHold(world, entryAt, held);
        }
        else
        {
            Glide(world, MakerWorld.ScreenOf(row[0]) + new Vector2(-150, 100), entryAt, 20, 1.5f, restOnEntry);
            MouseHold(world, entryAt, held);
        }
        Assert.Equal(EditMode.Draw, host.CurEditMode);
        world.Rest(restOnEntry);

        // the first click, and the row after it
        var from = entryAt;
        for (var i = 0; i < row.Length; i++)
        {
            var cellAt = MakerWorld.ScreenOf(row[i]);
            if (hand == "touch")
            {
                TouchHold(world, cellAt, held);
            }
            else
            {
                Glide(world, from, cellAt, i == 0 ? 30 : 8, 1.5f, restOnCell);
                MouseHold(world, cellAt, held);
            }
            from = cellAt;
            Assert.True(Done(row[i]), $"{entry} by {hand}: click {i + 1} on {row[i]} did nothing there");
            var strays = Around().Where(c => entry == "eraser" ? !walls.HasTile(c) : Done(c)).ToList();
            Assert.True(strays.Count == 0, $"{entry} by {hand}: after click {i + 1} on {row[i]} the cells {string.Join(" ", strays)} changed");
        }
    });
}
