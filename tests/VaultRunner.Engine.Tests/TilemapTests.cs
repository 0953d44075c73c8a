/*
 * Tests the tilemap's cell arithmetic, its tile storage and its collider. LevelMap builds the
 * usual setup, a grid with its corner at (-1, -1) and a tilemap as its child, where each cell is 2
 * units wide, so world = -1 + 2 * cell and centres fall on even numbers. The conversion cases
 * depend on those numbers. The later tests change the grid, the tiles or the transform and check
 * that bounds, version and physics queries follow without a frame being stepped.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class TilemapTests
{
    /// <summary>
    /// Shared by the tests, which only place it and never change it.
    /// </summary>
    private static readonly TileAsset wall = new() { Name = "wall" };

    /// <summary>A grid placed so cell centres fall on even world coordinates, with one tilemap.</summary>
    private static Tilemap LevelMap(string name = "Wallmap22", bool collider = false)
    {
        var gridObject = new SceneObject("Grid22");
        gridObject.AddComponent<Grid>();
        gridObject.Transform.Position = new Vector3(-1, -1, 0);
        var mapObject = new SceneObject(name);
        // With false the map keeps its local position of zero, so its origin lands on the grid's
        // corner at (-1, -1).
        mapObject.Transform.SetParent(gridObject.Transform, false);
        var map = mapObject.AddComponent<Tilemap>();
        // The collider is optional because only the physics tests need it; it is added while the
        // map is still empty, so it has to pick up tiles that are set later.
        if (collider)
        {
            mapObject.AddComponent<TilemapCollider>();
        }
        return map;
    }

    /// <summary>
    /// Each row is world x, y and the expected cell, from floor((world + 1) / 2). For -3.2 that is
    /// floor(-1.1) = -2, where cutting off the fraction would give -1. A lower edge belongs to its
    /// cell: -1 gives 0, while -1.01 gives -1. In the last row (2.9999998 + 1) / 2 falls just short
    /// of 2, yet cell 2 is expected, so a plain floor is not enough.
    /// </summary>
    public static TheoryData<float, float, int, int> WorldToCellCases => new()
    {
        { 0f, 0f, 0, 0 },
        { 2f, 4f, 1, 2 },
        { 0.99f, 0.99f, 0, 0 },
        { 1f, 1f, 1, 1 },
        { -0.5f, -3.2f, 0, -2 },
        { -1f, -1f, 0, 0 },
        { -1.01f, -1.01f, -1, -1 },
        { -4f, -6f, -2, -3 },
        // float drift just short of an edge still counts as past it
        { 0.99999994f, 2.9999998f, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(WorldToCellCases))]
    public void WorldToCellFloorsFromTheCellOriginCorner(float x, float y, int cx, int cy)
    {
        HeadlessRunner.Run(world =>
        {
            var map = LevelMap();
            Assert.Equal(new Vector3Int(cx, cy), map.WorldToCell(new Vector3(x, y, 0)));
            // The grid and its tilemap must agree here, because the map has no offset of its own.
            Assert.Equal(new Vector3Int(cx, cy), map.LayoutGrid!.WorldToCell(new Vector3(x, y, 0)));
        });
    }

    /// <summary>
    /// Each row is a cell and its world point, -1 + 2 * cell, so 2.25 gives 3.5. Whole cells give
    /// the lower left corner, and halves give the centre.
    /// </summary>
    public static TheoryData<float, float, float, float> CellToWorldCases => new()
    {
        { 0f, 0f, -1f, -1f },
        { 0.5f, 0.5f, 0f, 0f },
        { -2f, -3f, -5f, -7f },
        { -1.5f, 2.25f, -4f, 3.5f },
    };

    [Theory]
    [MemberData(nameof(CellToWorldCases))]
    public void CellToWorldTakesFractionalCells(float cx, float cy, float x, float y)
    {
        HeadlessRunner.Run(world =>
        {
            var map = LevelMap();
            Assert.Equal(new Vector3(x, y, 0), map.CellToWorld(new Vector3(cx, cy, 0)));
            // Only whole cells can become a Vector3Int, so the fractional rows stop here. Cell
            // (-2, -3) has its corner at (-5, -7) and its centre at (-4, -6), and the centre maps
            // back to the same cell.
            if (cx == MathF.Floor(cx) && cy == MathF.Floor(cy))
            {
                var cell = new Vector3Int((int)cx, (int)cy);
                Assert.Equal(new Vector3(x, y, 0), map.CellToWorld(cell));
                Assert.Equal(new Vector3(x + 1, y + 1, 0), map.GetCellCenterWorld(cell));
                Assert.Equal(cell, map.WorldToCell(map.GetCellCenterWorld(cell)));
            }
        });
    }

    [Fact]
    public void ConversionsFollowTheTilemapsTransformAndTheGridsCellSize()
    {
        HeadlessRunner.Run(world =>
        {
            var map = LevelMap();
            // Replaces the usual 2 unit cell with a size of 1 scaled by 3, and moves the map one
            // local unit, so cell size, grid scale and map offset all enter the result.
            map.LayoutGrid!.CellSize = new Vector3(1, 1, 0);
            map.LayoutGrid.Transform.LocalScale = new Vector3(3, 3, 1);
            map.Transform.LocalPosition = new Vector3(1, 0, 0);
            // world x = -1 + 3 * (1 + cell)
            Assert.Equal(new Vector3(5, -1, 0), map.CellToWorld(new Vector3Int(1, 0)));
            // The way back: (7.9 + 1) / 3 - 1 is about 1.97, so x is cell 1, and (1.9 + 1) / 3 is
            // about 0.97, so y is cell 0.
            Assert.Equal(new Vector3Int(1, 0), map.WorldToCell(new Vector3(7.9f, 1.9f, 0)));
            Assert.Same(map, map.LayoutGrid.GetTilemap("Wallmap22"));
            Assert.Null(map.LayoutGrid.GetTilemap("Nothing"));
        });
    }

    [Fact]
    public void TilesAreSetReadRemovedAndBounded()
    {
        HeadlessRunner.Run(world =>
        {
            var map = LevelMap();
            var coin = new TileAsset { Name = "coin" };
            // An empty map has default bounds, not bounds around some cell.
            Assert.Equal(default, map.CellBounds);
            map.SetTile(new(-3, 2), wall);
            map.SetTile(new(4, -1), coin);
            map.SetTile(new(0, 0), wall);

            Assert.Same(coin, map.GetTile(new(4, -1)));
            Assert.True(map.HasTile(new(-3, 2)));
            Assert.False(map.HasTile(new(-3, 1)));
            // The bounds are a minimum corner and a size that counts both end cells: x from -3 to
            // 4 is 8 cells, y from -1 to 2 is 4, and z is one layer.
            Assert.Equal(new BoundsInt(new(-3, -1, 0), new(8, 4, 1)), map.CellBounds);
            // Tiles come back by rising y and not in the order they were set; (-3, 2) was set
            // first and is listed last.
            Assert.Equal([new Vector3Int(4, -1), new(0, 0), new(-3, 2)], map.GetUsedTiles().Select(t => t.Cell));

            Assert.True(map.RemoveTile(new(4, -1)));
            // The result tells whether a tile was there, so removing it again gives false.
            Assert.False(map.RemoveTile(new(4, -1)));
            // Setting null removes the tile, and the bounds shrink to the one cell that is left.
            map.SetTile(new(-3, 2), null);
            Assert.Equal(new BoundsInt(new(0, 0, 0), new(1, 1, 1)), map.CellBounds);
            // Version is compared only as greater or equal, so a change may raise it by any
            // amount.
            var before = map.Version;
            map.ClearAllTiles();
            Assert.Equal(0, map.TileCount);
            Assert.True(map.Version > before);

            before = map.Version;
            map.Color = new Color(1, 1, 1, 0.25f);
            Assert.Equal(0.25f, map.Color.A);
            Assert.True(map.Version > before);
            // the same colour again is no change: the map's picture is not drawn anew for it
            before = map.Version;
            map.Color = new Color(1, 1, 1, 0.25f);
            Assert.Equal(before, map.Version);
        });
    }

    [Fact]
    public void TileChangesCountForTheColliderInTheSameFrame()
    {
        HeadlessRunner.Run(world =>
        {
            var map = LevelMap(collider: true);
            // The layer gets its name before GetMask looks that name up.
            world.Layers.SetName(8, "Obstacle");
            map.SceneObject.Layer = 8;
            map.SceneObject.Tag = "Wall";
            var obstacles = LayerMask.GetMask("Obstacle");
            var cell = new Vector3Int(3, -2);
            var centre = map.GetCellCenterWorld(cell);
            // Cell (3, -2) has its centre at (6, -4) and spans x from 5 to 7. The probe sits at
            // 6.95, just inside the right edge, so a hit needs the cell's full width and not only
            // its middle.
            var probe = new Vector2(centre.X + 0.95f, centre.Y);

            Assert.Null(Physics.OverlapCircle(probe, 0.2f, obstacles));
            map.SetTile(cell, wall);
            var hit = Physics.OverlapCircle(probe, 0.2f, obstacles);
            Assert.IsType<TilemapCollider>(hit);
            Assert.Equal("Wallmap22", hit!.SceneObject.Name);
            Assert.True(hit.CompareTag("Wall"));
            // a probe in the free neighbour cell touching nothing
            Assert.Null(Physics.OverlapCircle(new Vector2(centre.X + 2, centre.Y), 0.2f, obstacles));
            // The tile is still there and the circle still overlaps it; the empty mask alone makes
            // the result null.
            Assert.Null(Physics.OverlapCircle(probe, 0.2f, LayerMask.Nothing));

            map.RemoveTile(cell);
            Assert.Null(Physics.OverlapCircle(probe, 0.2f, obstacles));
            // Puts the tile back so that the next null can only come from the disabled collider.
            map.SetTile(cell, wall);
            map.GetComponent<TilemapCollider>()!.Enabled = false;
            Assert.Null(Physics.OverlapCircle(probe, 0.2f, obstacles));
        });
    }

    [Fact]
    public void TilemapColliderFollowsItsTransformAndReportsInCreationOrder()
    {
        HeadlessRunner.Run(world =>
        {
            // One circle is created before the map and one after it, so the map's place in the
            // results shows that order follows the colliders' creation and not when the tile was
            // set.
            var before = new SceneObject("before").AddComponent<CircleCollider>();
            var map = LevelMap(collider: true);
            var after = new SceneObject("after").AddComponent<CircleCollider>();
            map.SetTile(new(0, 0), wall); // world [-1, 1] square

            Assert.Equal(["before", "Wallmap22", "after"], Physics.OverlapCircleAll(Vector2.Zero, 0.1f).Select(c => c.SceneObject.Name));

            // the grid turns a quarter about the world origin: cell (0, 0) now spans x -2..0, y 0..2
            var grid = map.LayoutGrid!.Transform;
            grid.Position = Vector3.Zero;
            grid.LocalEulerAngles = new Vector3(0, 0, 90);
            // Moving and turning the grid changes no tile, yet the query sees the new place at
            // once and (1, 1), the old corner, is free.
            Assert.Same(map.GetComponent<TilemapCollider>(), Physics.OverlapCircle(new Vector2(-1, 1), 0.1f, LayerMask.Everything));
            Assert.Null(Physics.OverlapCircle(new Vector2(1, 1), 0.1f, LayerMask.Everything));

            // a box overlapping the tilemap sees it through its own overlap, and the tilemap sees the box
            var box = new SceneObject("box").AddComponent<BoxCollider>();
            box.Transform.Position = new Vector3(-1, 1, 0);
            var results = new List<Collider>();
            box.Overlap(ContactFilter.NoFilter, results);
            Assert.Contains(map.GetComponent<TilemapCollider>(), results);
            // Reuses the list that the box has just filled. The exact comparison below shows that
            // Overlap drops the old entries, and that the map does not report itself.
            map.GetComponent<TilemapCollider>()!.Overlap(ContactFilter.NoFilter, results);
            Assert.Equal([before, after, box], results); // the circles at the origin touch the turned cell's corner region
        });
    }
}
