/*
 * Checks where the editor lets a brush go: the edge of the grid, the matrix of what may share a
 * cell, and the limit on eyes. These tests pick a brush first and then ask IsForbidden about a
 * cell and a layer, since the answer depends on both the pick and the layer. Two further tests
 * draw for real and look at what a refused draw leaves in the layers and the history. The last one
 * covers the choice of free keys for local maps.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorWorld;

namespace VaultRunner.Tests.Editor;

public class PlacementRuleTests
{
    // the permitted box is 1 to 31 on both axes; 31 itself holds the outline wall
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(5, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(30, 30, false)]
    [InlineData(31, 5, true)]
    [InlineData(32, 5, true)]
    public void TheGridsEdgeIsRefused(int x, int y, bool refused) => Run((world, creator) =>
    {
        creator.PrefabSelect(Brush("Bean"));
        // Cell (31, 5) tells the two checks apart: it is refused on the bean's own layer but
        // passes on the preview layer, while 0 and 32 are refused on both.
        Assert.Equal(refused, creator.IsForbidden(new Vector3Int(x, y), creator.curActTileMap));
        // the preview layer's row lets anything pass, but not the edge of the grid
        Assert.Equal(x is 0 or 32 || y == 0, creator.IsForbidden(new Vector3Int(x, y), Layer(TilemapName.PreviewMap)));
    });

    // what already lies in cell (5, 5), and whether a wall, a bean (interactive), a spawn point
    // (static), a trigger and a bat (monster) may then go there
    [Theory]
    [InlineData("wall", true, true, true, true, true)]
    [InlineData("Bean", true, true, false, false, true)]
    [InlineData("NormalStingTrap", true, true, true, true, true)]
    [InlineData("SpawnPoint", true, false, true, false, true)]
    [InlineData("Bat", true, true, true, true, true)]
    [InlineData("Eye_Act", true, false, false, false, true)]
    [InlineData("preview", false, false, false, false, false)]
    public void TheMatrixDecidesWhatSharesACell(string occupant, bool wall, bool bean, bool spawn, bool trigger, bool bat) => Run((world, creator) =>
    {
        var cell = new Vector3Int(5, 5);
        if (occupant == "wall")
        {
            Layer(TilemapName.Wallmap22).SetTile(cell, Wall.tileBase);
        }
        else if (occupant == "preview")
        {
            // Puts both a tile and an object on the preview layer, to show that neither kind
            // blocks a placement there.
            Layer(TilemapName.PreviewMap).SetTile(cell, Wall.tileBase);
            Brush("Bean").Paint(Layer(TilemapName.PreviewMap), cell, default, null);
        }
        else
        {
            Put(occupant, 5, 5);
        }
        // Filled in the order of the data's columns: wall, bean, spawn point, trigger, bat. On a
        // spawn point it must come out as true, false, true, false, true, so only the bean and the
        // trigger may join it.
        var got = new List<bool>();
        creator.TileSelect(Wall);
        got.Add(creator.IsForbidden(cell, Layer(TilemapName.Wallmap22)));
        foreach (var brush in new[] { "Bean", "SpawnPoint", "Eye_Act", "Bat" })
        {
            // Picked before each question, because curActTileMap is read after the pick as the
            // layer of that brush.
            creator.PrefabSelect(Brush(brush));
            got.Add(creator.IsForbidden(cell, creator.curActTileMap));
        }
        Assert.Equal([wall, bean, spawn, trigger, bat], got);
    });

    [Fact]
    public void ATileIsRefusedWhereverItsAssetDrawsWhenTheCellHoldsAnything() => Run((world, creator) =>
    {
        Put("Bean", 4, 4);
        creator.TileSelect(Wall);
        creator.CurrentGridPosition = new Vector3Int(4, 4);
        // the wall row decides, even for a tile drawn into the interactive layer
        creator.DrawItem(Layer(TilemapName.InterActMap), new Vector3Int(4, 4), Wall.tileBase, true);
        Assert.False(Layer(TilemapName.InterActMap).HasTile(new Vector3Int(4, 4)));
        DrawAt(creator, 4, 5);
        Assert.Same(Wall.tileBase, Layer(TilemapName.Wallmap22).GetTile(new Vector3Int(4, 5)));
        // A refused draw counts as a step too: one for the tile refused at (4, 4), one for the
        // wall at (4, 5). Put adds none.
        Assert.Equal(2, Mgr.buildingHistory!.history.Count);
    });

    [Fact]
    public void NineteenEyesTakeOneMoreAndTheTwentiethRefusesEveryFurtherEyeWithATip() => Run((world, creator) =>
    {
        for (var i = 0; i < 19; i++)
        {
            // Fills x from 2 to 20 on row 3 with two kinds in turn, ten Eye and nine Eye_2, so the
            // limit is tested on their sum and not on one name.
            Put(i % 2 == 0 ? "Eye" : "Eye_2", 2 + i, 3);
        }
        // eyes count by name on the monster layer only
        Brush("Eye").Paint(Layer(TilemapName.PreviewMap), new Vector3Int(9, 9), default, null);
        creator.PrefabSelect(Brush("Eye_1"));
        // Nineteen eyes are on the monster layer. Were the preview's eye counted as well, there
        // would be twenty and this would be refused.
        Assert.False(creator.IsForbidden(new Vector3Int(5, 10), creator.curActTileMap));
        Assert.Null(TipText);
        Put("Eye_3", 2, 20);
        // Asks twice and clears the tip in between, so a tip shown only at the first refusal would
        // fail.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.True(creator.IsForbidden(new Vector3Int(5, 10), creator.curActTileMap));
            Assert.Equal(L.G(1059), TipText);
            ClearTip();
        }
        // a cell refused already by the matrix shows no tip; another kind is not limited
        Assert.True(creator.IsForbidden(new Vector3Int(2, 3), creator.curActTileMap));
        Assert.Null(TipText);
        creator.PrefabSelect(Brush("Bat"));
        Assert.False(creator.IsForbidden(new Vector3Int(5, 10), creator.curActTileMap));
    });

    [Fact]
    public void ARefusedTapRecordsAStepThatKeepsTheCellAndEveryDrawStartsUnrotated() => Run((world, creator) =>
    {
        Put("Bean", 6, 6);
        creator.PrefabSelect(Brush("Coin"));
        creator.CurDrawEulerAngle = new(0, 0, 90);
        DrawAt(creator, 6, 6);
        Assert.Equal(["Bean"], Names(TilemapName.InterActMap, 6, 6));
        Assert.Equal(default, creator.CurDrawEulerAngle);
        var history = Mgr.buildingHistory!;
        // Index 0 is the first step, so the refused tap was recorded. Undoing it must leave the
        // bean alone, and nothing is left to undo afterwards.
        Assert.Equal(0, history.currentIndex);
        history.UndoStep();
        Assert.Equal(["Bean"], Names(TilemapName.InterActMap, 6, 6));
        Assert.False(history.CanUndo);

        creator.PrefabSelect(Brush("PuffyTrap"));
        creator.CurDrawEulerAngle = new(0, 0, 90);
        // Meant for one draw only: the first puffer takes 3 and 0.25 as its times, the second
        // keeps its own, and the field is null afterwards. The angle is used up the same way.
        creator.CurPaintExtraInfo = [3, 0.25f];
        DrawAt(creator, 8, 8);
        DrawAt(creator, 9, 8);
        // Children are taken in the order drawn, so index 0 is the puffer at (8, 8) and index 1
        // the one at (9, 8).
        var traps = Layer(TilemapName.TrapActMap).Transform.Children.ToList();
        var puffers = traps.Select(static t => t.GetComponentInChildren<Puffy>()!).ToList();
        Assert.Equal((3f, 0.25f), (puffers[0].littleWaitTime, puffers[0].animeTime));
        Assert.NotEqual(3f, puffers[1].littleWaitTime);
        Assert.Equal(90, traps[0].EulerAngles.Z, 3);
        Assert.Equal(0, traps[1].EulerAngles.Z, 3);
        Assert.Null(creator.CurPaintExtraInfo);
    });

    [Fact]
    public void LocalMapKeysAreFreeAndInRangeAndAFullSetIsRefusedWithATip() => Run((world, creator) =>
    {
        var maps = new Dictionary<int, PrefabMapData>();
        for (var i = 0; i < 200; i++)
        {
            var id = Util.GetOnlyId(maps);
            Assert.InRange(id, 1, 9999);
            Assert.False(maps.ContainsKey(id));
            // Each key is taken at once, so the next call has one fewer to choose from.
            maps[id] = new PrefabMapData();
        }
        // Every key from 1 to 9999 except 4321, so the one free key has to be found; with that
        // taken too, the answer is -1, with a tip and an error in the log.
        var full = Enumerable.Range(1, 9999).ToDictionary(static i => i, static _ => 0);
        full.Remove(4321);
        Assert.Equal(4321, Util.GetOnlyId(full));
        full[4321] = 0;
        Assert.Equal(-1, Util.GetOnlyId(full));
        Assert.Equal(L.G(1100), TipText);
        Assert.Contains("every local map key is taken", world.Log.TextsOf(LogLevel.Error));
    });
}
