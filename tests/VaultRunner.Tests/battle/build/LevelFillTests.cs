/*
 * Tests how level records become tiles and objects, from single fills to whole battle starts. The
 * direct fill tests take a map from BattleWorld.LevelMap, which also makes the table the fill
 * works on, and then call SetTileAndPrefab2Tilemaps. The battle tests call BattleDataManager.Init
 * before BattleObjManager.Init, and pass either a drawn record or null to have the level read. Bad
 * records are expected to be skipped with a logged error instead of an exception, so several tests
 * compare exact messages and counts.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class LevelFillTests
{
    /// <summary>
    /// A record for a placed object, not a tile (the last constructor argument is false). Null
    /// extra means the record carries no parameters of its own.
    /// </summary>
    private static TileInfo Object(string name, int x, int y, double[]? extra = null) =>
        new((x, y, 0), Vector3.Zero, name, false) { extraInfo = extra };

    private static List<TilemapData> Maps(params (string map, TileInfo[] tiles)[] maps) =>
        maps.Select(static m => new TilemapData { mapName = m.map, tiles = m.tiles.ToList() }).ToList();

    /// <summary>
    /// Tilemaps are siblings under the grid, so the parent of one leads to the others.
    /// </summary>
    private static Transform Grid(Tilemap any) => any.Transform.Parent!;

    [Fact]
    public void TheFillPlacesObjectsAtCellCentresWithTheirNumbersBeforeTheirFirstFrame() => BattleWorld.Run(world =>
    {
        var inter = BattleWorld.LevelMap("InterActMap");
        var frame = world.Time.FrameCount;
        BattleResManager.Instance.SetTileAndPrefab2Tilemaps(Maps(
            ("InterActMap", [Object("Ladder", 3, 4, [2, 1, 3, 0.25]), Object("Ladder", 5, 4), Object("Bean", 3, 4)]),
            ("TrapActMap", [Object("NormalStingTrap_Text", 1, 1)])));
        // No frame has passed, so the values read below were set within the fill call itself and
        // not by a later update.
        Assert.Equal(frame, world.Time.FrameCount);
        var ladders = inter.Transform.Children.Where(static c => c.SceneObject.Name == "Ladder").Select(static c => c.GetComponent<Ladder>()!).ToList();
        Assert.Equal(BattleWorld.Centre(3, 4), ladders[0].Transform.Position);
        // The extra numbers [2, 1, 3, 0.25] arrive in order as num 2, direction Right, speed 3 and
        // wait time 0.25.
        Assert.Equal((2, Ladder.InstanDirection.Right, 3f, 0.25f), (ladders[0].num, ladders[0].instanDirection, ladders[0].spd, ladders[0].waitTime));
        // the record after one with parameters keeps its template's own
        Assert.Equal((2, Ladder.InstanDirection.Up, 2f, 1f, 1), (ladders[1].num, ladders[1].instanDirection, ladders[1].spd, ladders[1].waitTime, ladders[1].AllSprites.Count));
        var sting = Grid(inter).Find("TrapActMap")!.GetChild(0);
        // The record says NormalStingTrap_Text, yet the placed object bears the plain name.
        Assert.Equal("NormalStingTrap", sting.SceneObject.Name);
        Assert.NotNull(sting.GetComponent<NormalStingTrap>());
        // two objects in one cell: the first child, then both in child order
        var cell = new Vector3Int(3, 4);
        Assert.Same(ladders[0].Transform, Util.GetPrefabTile(inter.Transform, cell));
        Assert.Equal(["Ladder", "Bean"], Util.GetPrefabTiles(inter.Transform, cell).Select(static t => t.SceneObject.Name));
        Assert.Empty(Util.GetPrefabTiles(inter.Transform, new Vector3Int(9, 9)));
    });

    [Fact]
    public void UnknownNamesFarCellsAndUntouchedMapsAreSkipped() => BattleWorld.Run(world =>
    {
        var walls = BattleWorld.LevelMap("Wallmap22");
        var grid = Grid(walls);
        var environment = grid.Find("EnvironmentMap")!.GetComponent<Tilemap>()!;
        // Of the four wall records only the first can be placed: the others have an unknown tile
        // name, a cell far out of range and a position of two numbers instead of three. The
        // EnvironmentMap record is well formed, yet that map stays empty.
        BattleResManager.Instance.SetTileAndPrefab2Tilemaps(Maps(
            ("Wallmap22", [new TileInfo((0, 0, 0), Vector3.Zero, "NormalWall", true), new TileInfo((1, 0, 0), Vector3.Zero, "NoSuchTile", true),
                new TileInfo((1_000_000, 5, 0), Vector3.Zero, "NormalWall", true), new TileInfo { position = [1, 2], guidForBuildable = "NormalWall", isTile = true }]),
            ("EnvironmentMap", [new TileInfo((0, 0, 0), Vector3.Zero, "NormalWall", true)]),
            ("NoSuchMap", [new TileInfo((0, 0, 0), Vector3.Zero, "NormalWall", true)]),
            ("InterActMap", [Object("Dragon", 1, 1), Object("Bean", 2, -900)])));
        Assert.Equal(1, walls.TileCount);
        Assert.Equal(0, environment.TileCount);
        Assert.Equal(0, grid.Find("InterActMap")!.ChildCount);
        var errors = world.Log.TextsOf(LogLevel.Error);
        Assert.Contains("Dragon 没有对应SO", errors);
        // The unknown object has its own message, checked above, and is not among these three
        // lines.
        Assert.Equal(3, errors.Count(static e => e.EndsWith("skipped", StringComparison.Ordinal)));
    });

    [Fact]
    public void ARecordMissingFromItsLoadedBatchIsReadOnceMoreThenTheBareTemplateComes()
    {
        // Writes a batch with levels 1, 2, 4 and 5 but not 3, in a folder of its own that the
        // world takes as its packaged data.
        var dir = Directory.CreateTempSubdirectory("vaultrunner-levels-");
        File.WriteAllBytes(Path.Combine(dir.FullName, "GameLvlsTilemapData5.bin"),
            LevelFiles.Write(new[] { 1, 2, 4, 5 }.Select(static n => BattleWorld.Record("LvlPrefab_" + n, "#S#", "#.#")).ToList()));
        try
        {
            BattleWorld.Run(world =>
            {
                var loaded = 0;
                CoroutineManager.Instance!.Run(MapReader.LoadMapData(false, 1, () => loaded++, 5));
                BattleWorld.StepUntil(world, () => loaded == 1);
                // Cleared after the first load, so the errors counted below come from the request
                // for level 3 alone.
                world.Log.Clear();
                Transform? delivered = null;
                var calls = 0;
                BattleResManager.Instance.GetGameLvls(3, level =>
                {
                    delivered = level;
                    calls++;
                });
                BattleWorld.StepUntil(world, () => delivered is not null);
                // A few frames more, so that a second delivery would show in the call count.
                world.StepFrames(5);
                var errors = world.Log.TextsOf(LogLevel.Error);
                // The second reading meets levels 1, 2, 4 and 5 already loaded and reports each of
                // them, hence four lines.
                Assert.Equal(4, errors.Count(static e => e.StartsWith("有重复加载普通关的情况", StringComparison.Ordinal)));
                Assert.Single(errors, "重新加载也无法找到对应关 请检查代码");
                Assert.Equal(1, calls);
                // The batch's drawn levels all have walls, so zero tiles shows that the bare
                // template was delivered and not a neighbouring level.
                Assert.Equal(0, delivered!.Find("Grid22/Wallmap22")!.GetComponent<Tilemap>()!.TileCount);
            }, packaged: dir.FullName);
        }
        finally
        {
            // In the finally block so that the folder goes, with its contents, even when an
            // assertion fails.
            dir.Delete(true);
        }
    }

    [Fact]
    public void ALevelIsReadOnDemandAndCountsItsBeansAndCoinsBeforeTheStartCallback() => BattleWorld.Run(world =>
    {
        // Null means the callback has not run yet, which keeps that apart from a level with zero
        // beans.
        int? beansAtStart = null;
        BattleDataManager.Instance.Init(new BattleInitData(4, false, null), BattleDataManager.PlayType.Normal);
        // A null record makes the battle read level 4 itself. The bean count is copied inside the
        // callback; read only afterwards, it would not prove that counting came before the
        // callback.
        BattleObjManager.Instance.Init(-1, null, () => beansAtStart = BattleDataManager.Instance.AllBeanNum);
        BattleWorld.StepUntil(world, () => beansAtStart is not null);
        var record = MapReader.gameLvlsMapData!.Single(static r => r.prefabName == "LvlPrefab_4");
        var inter = record.tilemapDatas!.Single(static m => m.mapName == "InterActMap").tiles!;
        Assert.Equal(inter.Count(static t => t.guidForBuildable == "Bean"), beansAtStart);
        Assert.Equal(inter.Count(static t => t.guidForBuildable == "Coin"), BattleDataManager.Instance.AllCoinNum);
        Assert.Equal(beansAtStart, BattleObjManager.Instance.beans.Count);
    });

    [Fact]
    public void TheBattleKnowsWhichCellsOfItsWallMapAreTaken() => BattleWorld.Run(world =>
    {
        BattleDataManager.Instance.Init(new BattleInitData(-1, false, null), BattleDataManager.PlayType.Normal);
        BattleObjManager.Instance.Init(-1, BattleWorld.Record("playerLocalMap", "###", "#S#", "#.#"), null);
        var data = BattleDataManager.Instance;
        // In this drawing (0, 0) is a wall, (1, 0) is the gap in the bottom row and (1, 1) is the
        // spawn door.
        Assert.True(data.HasAsset(new Vector3Int(0, 0)));
        Assert.False(data.HasAsset(new Vector3Int(1, 0)));
        // the spawn door lives on another map: the wall-side list holds the wall tilemap only
        Assert.False(data.HasAsset(new Vector3Int(1, 1)));
        // Single also asserts that the list holds exactly one tilemap.
        var wall = BattleObjManager.Instance.tilemaps.Single();
        // an object standing on the wall map counts as well
        var block = new SceneObject("Block").Transform;
        block.SetParent(wall.Transform, false);
        // Set after the parenting, as a world position: cell (1, 0) has its centre at (2, 0, 0).
        block.Position = BattleWorld.Centre(1, 0);
        Assert.True(data.HasAsset(new Vector3Int(1, 0)));
    });

    [Fact]
    public void ACommunityMapGetsTheOutlineRing() => BattleWorld.Run(world =>
    {
        BattleDataManager.Instance.Init(new BattleInitData(-1, false, null), BattleDataManager.PlayType.EditPlay);
        BattleObjManager.Instance.Init(-1, BattleWorld.Record("playerLocalMap", "..S..", "....."), null);
        var ring = BattleObjManager.Instance.grid22!.Find("EnvironmentMap")!.GetComponent<Tilemap>()!;
        // A ring one cell thick around a 32 by 32 square has 4 * 32 - 4 = 124 cells, from (0, 0)
        // to (31, 31); cell (1, 1) is already inside it. The drawn map is only 5 by 2, so its size
        // does not set the ring's.
        Assert.Equal(124, ring.TileCount);
        Assert.True(ring.HasTile(new Vector3Int(0, 0)) && ring.HasTile(new Vector3Int(31, 31)) && !ring.HasTile(new Vector3Int(1, 1)));
    });

    [Theory]
    [InlineData("SpawnPoint")]
    [InlineData("SpawnPoint_Text")]
    public void WaterGoesUnderEitherSpawnDoor(string door) => BattleWorld.Run(world =>
    {
        var record = BattleWorld.Record("LvlPrefab_74", "#.#", "#.#");
        // Added by hand because the letter 'S' in a drawing can only give the plain SpawnPoint.
        record.tilemapDatas![(int)TilemapName.StaticMap].tiles!.Add(Object(door, 1, 1));
        BattleDataManager.Instance.Init(new BattleInitData(74, false, null), BattleDataManager.PlayType.Normal);
        // A precondition of the test: level 74 must be one with water, or the lookup below would
        // have nothing to find.
        Assert.True(BattleDataManager.Instance.isWaterOn);
        BattleObjManager.Instance.Init(-1, record, null);
        var water = BattleObjManager.Instance.water;
        Assert.NotNull(water);
        Assert.Equal(door, water!.Transform.Parent!.SceneObject.Name);
        Assert.Equal(9, water.waterSpd);
    });

    // a flood of one cause writes one line with its count
    [Fact]
    public void ManyUnknownKindsAndCrowdedPortalsWriteOneLineEachWithACount() => BattleWorld.Run(world =>
    {
        var record = BattleWorld.Record("playerLocalMap", ".....");
        var inter = record.tilemapDatas![(int)TilemapName.InterActMap].tiles!;
        // Even indexes give 200 unknown objects and odd ones 200 portals, all labelled 1. The
        // cells run over 20 columns and 20 rows, so no two records share one.
        for (var i = 0; i < 400; i++)
        {
            inter.Add(Object(i % 2 == 0 ? "Dragon" : "Portal", i % 20, i / 20, i % 2 == 0 ? null : [1]));
        }
        BattleDataManager.Instance.Init(new BattleInitData(-1, false, null), BattleDataManager.PlayType.Normal);
        BattleObjManager.Instance.Init(-1, record, null);
        var errors = world.Log.TextsOf(LogLevel.Error).ToList();
        Assert.Single(errors, "Dragon 没有对应SO (200 times)");
        // Two portals make a pair; each of the other 198 is one more report of the same cause,
        // folded into this line.
        Assert.Single(errors, "存在相同号码大于2个传送门的情况 请检查！！ (198 times)");
        Assert.Equal(2, errors.Count);
    });

    [Fact]
    public void PortalsPairByTheirLabelsAndALabelThatIsNoNumberLeavesThePortalOut() => BattleWorld.Run(world =>
    {
        var record = BattleWorld.Record("playerLocalMap", ".....");
        // Three portals share label 2, one more than a pair, and the fourth has the fractional
        // label 2.5.
        record.tilemapDatas![(int)TilemapName.InterActMap].tiles!.AddRange([Object("Portal", 0, 0, [2]), Object("Portal", 1, 0, [2]), Object("Portal", 2, 0, [2]), Object("Portal", 3, 0, [2.5])]);
        BattleDataManager.Instance.Init(new BattleInitData(-1, false, null), BattleDataManager.PlayType.Normal);
        BattleObjManager.Instance.Init(-1, record, null);
        var portals = BattleObjManager.Instance.portals;
        Assert.Equal([2], portals.Keys);
        // The surplus third portal is reported but still kept in the list under its label.
        Assert.Equal(3, portals[2].Count);
        var errors = world.Log.TextsOf(LogLevel.Error);
        // It happened once (3 - 2 = 1), so the line bears no count.
        Assert.Single(errors, "存在相同号码大于2个传送门的情况 请检查！！");
        Assert.Single(errors, static e => e.Contains("pair label \"2.5\" is not a number"));
    });
}
