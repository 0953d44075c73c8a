using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Tiles on the cells of the parent <see cref="Grid"/> (cell size 2 when there is none), a colour
/// tinting every tile, and the anchor within a cell where tile sprites are pinned. Conversions
/// use the tilemap's own transform.
/// </summary>
public sealed class Tilemap : Component
{
    private readonly Dictionary<Vector3Int, TileAsset> tiles = new();
    // tiles per (x, y) over every z: what the tilemap collider looks up
    private readonly Dictionary<long, int> columns = new(CellKeyComparer.Instance);
    private BoundsInt cellBounds;
    private bool boundsDirty;
    private Color color = Color.White;
    // the columns again as a dense array over their bounding rectangle, for the collider's lookups
    private int[]? dense;
    private int denseX0, denseY0, denseWidth, denseHeight;
    private bool denseValid;
    private Grid? grid;
    private int gridForVersion = int.MinValue;

    /// <summary>Bumped on every change of tiles or colour; the renderer keys caches on it.</summary>
    public int Version { get; private set; }

    public Grid? LayoutGrid
    {
        get
        {
            // re-parenting bumps the version, so the parent's grid is looked up again only then
            if (gridForVersion != Transform.Version)
            {
                gridForVersion = Transform.Version;
                grid = Transform.Parent?.SceneObject.GetComponent<Grid>();
            }
            return grid is not null && !grid.IsDestroyed ? grid : null;
        }
    }

    public Vector3 CellSize => LayoutGrid?.CellSize ?? Grid.DefaultCellSize;

    [Serialized]

    public Color Color
    {
        get => color;
        set
        {
            // the same colour again changes nothing: the map's cached picture stays
            if (color == value)
            {
                return;
            }
            color = value;
            Version++;
        }
    }

    /// <summary>Where a tile's sprite pivot sits within its cell, in cells; (0.5, 0.5) is the centre.</summary>
    [Serialized]
    public Vector3 TileAnchor { get; set; } = new(0.5f, 0.5f, 0);

    public int TileCount => tiles.Count;

    /// <summary>Puts a tile on a cell; none removes the cell's tile.</summary>
    public void SetTile(Vector3Int cell, TileAsset? tile)
    {
        if (tile is null)
        {
            RemoveTile(cell);
            return;
        }
        if (!tiles.TryAdd(cell, tile))
        {
            if (ReferenceEquals(tiles[cell], tile))
            {
                return;
            }
            tiles[cell] = tile;
        }
        else
        {
            var key = ColumnKey(cell.X, cell.Y);
            columns[key] = columns.GetValueOrDefault(key) + 1;
            AdjustDense(cell.X, cell.Y, 1);
            boundsDirty = true;
        }
        Version++;
    }

    /// <summary>True when the cell held a tile.</summary>
    public bool RemoveTile(Vector3Int cell)
    {
        if (!tiles.Remove(cell))
        {
            return false;
        }
        var key = ColumnKey(cell.X, cell.Y);
        var left = columns[key] - 1;
        if (left == 0)
        {
            columns.Remove(key);
        }
        else
        {
            columns[key] = left;
        }
        AdjustDense(cell.X, cell.Y, -1);
        boundsDirty = true;
        Version++;
        return true;
    }

    public TileAsset? GetTile(Vector3Int cell) => tiles.GetValueOrDefault(cell);

    public T? GetTile<T>(Vector3Int cell) where T : TileAsset => tiles.GetValueOrDefault(cell) as T;

    public bool HasTile(Vector3Int cell) => tiles.ContainsKey(cell);

    public void ClearAllTiles()
    {
        if (tiles.Count == 0)
        {
            return;
        }
        tiles.Clear();
        columns.Clear();
        denseValid = false;
        boundsDirty = true;
        Version++;
    }

    /// <summary>The smallest box of cells holding every tile; zero size when empty.</summary>
    public BoundsInt CellBounds
    {
        get
        {
            if (boundsDirty)
            {
                boundsDirty = false;
                cellBounds = ComputeBounds();
            }
            return cellBounds;
        }
    }

    /// <summary>Every used cell with its tile, ordered by z, then y, then x.</summary>
    public List<(Vector3Int Cell, TileAsset Tile)> GetUsedTiles()
    {
        var list = new List<(Vector3Int, TileAsset)>(tiles.Count);
        foreach (var (cell, tile) in tiles)
        {
            list.Add((cell, tile));
        }
        list.Sort(static (a, b) => a.Item1.Z != b.Item1.Z ? a.Item1.Z.CompareTo(b.Item1.Z) : a.Item1.Y != b.Item1.Y ? a.Item1.Y.CompareTo(b.Item1.Y) : a.Item1.X.CompareTo(b.Item1.X));
        return list;
    }

    public Vector3Int LocalToCell(Vector3 local) => Grid.LocalToCell(local, CellSize);

    public Vector3 CellToLocal(Vector3Int cell) => Grid.CellToLocal(new Vector3(cell.X, cell.Y, cell.Z), CellSize);

    public Vector3 CellToLocal(Vector3 cell) => Grid.CellToLocal(cell, CellSize);

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    /// <summary>The cell's origin corner in world space.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    /// <summary>A fractional cell position in world space: (x + 0.5, y + 0.5) is the centre of cell (x, y).</summary>
    public Vector3 CellToWorld(Vector3 cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => CellToWorld(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z));

    internal bool HasColumn(int x, int y)
    {
        if (!denseValid)
        {
            RebuildDense();
        }
        if (dense is null)
        {
            return columns.ContainsKey(ColumnKey(x, y));
        }
        var ix = x - denseX0;
        var iy = y - denseY0;
        return (uint)ix < (uint)denseWidth && (uint)iy < (uint)denseHeight && dense[iy * denseWidth + ix] != 0;
    }

    private void AdjustDense(int x, int y, int by)
    {
        if (!denseValid || dense is null)
        {
            denseValid = false;
            return;
        }
        var ix = x - denseX0;
        var iy = y - denseY0;
        if ((uint)ix < (uint)denseWidth && (uint)iy < (uint)denseHeight)
        {
            dense[iy * denseWidth + ix] += by;
        }
        else
        {
            denseValid = false; // grew past the rectangle: rebuilt at the next lookup
        }
    }

    private void RebuildDense()
    {
        denseValid = true;
        dense = null;
        if (columns.Count == 0)
        {
            return;
        }
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var key in columns.Keys)
        {
            int x = (int)(key >> 32), y = (int)(uint)key;
            x0 = Math.Min(x0, x);
            y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x);
            y1 = Math.Max(y1, y);
        }
        var area = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        if (area > MaxDenseCells)
        {
            return; // scattered far apart: the dictionary answers
        }
        denseX0 = x0;
        denseY0 = y0;
        denseWidth = x1 - x0 + 1;
        denseHeight = y1 - y0 + 1;
        dense = new int[area];
        foreach (var (key, count) in columns)
        {
            dense[((int)(uint)key - y0) * denseWidth + (int)(key >> 32) - x0] = count;
        }
    }

    private const long MaxDenseCells = 1 << 22;

    internal int ColumnCount => columns.Count;

    internal Dictionary<long, int>.KeyCollection ColumnKeys => columns.Keys;

    internal static long ColumnKey(int x, int y) => ((long)x << 32) | (uint)y;

    private BoundsInt ComputeBounds()
    {
        if (tiles.Count == 0)
        {
            return default;
        }
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        foreach (var c in tiles.Keys)
        {
            x0 = Math.Min(x0, c.X);
            y0 = Math.Min(y0, c.Y);
            z0 = Math.Min(z0, c.Z);
            x1 = Math.Max(x1, c.X);
            y1 = Math.Max(y1, c.Y);
            z1 = Math.Max(z1, c.Z);
        }
        return new BoundsInt(new Vector3Int(x0, y0, z0), new Vector3Int(x1 - x0 + 1, y1 - y0 + 1, z1 - z0 + 1));
    }
}
