using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Cell lookups of placed objects and the snap of a stop to the grid of even coordinates.
public static partial class Util
{
    /// <summary>The first direct child of the tilemap object, in child order, standing in the cell; or none.</summary>
    public static Transform? GetPrefabTile(Transform map, Vector3Int cell)
    {
        var grid = map.Parent?.SceneObject.GetComponent<Grid>();
        if (grid is null)
        {
            return null;
        }
        foreach (var child in map.Children)
        {
            if (grid.WorldToCell(child.Position) == cell)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>Every direct child of the tilemap object standing in the cell, in child order.</summary>
    public static List<Transform> GetPrefabTiles(Transform map, Vector3Int cell)
    {
        var list = new List<Transform>();
        var grid = map.Parent?.SceneObject.GetComponent<Grid>();
        if (grid is null)
        {
            return list;
        }
        foreach (var child in map.Children)
        {
            if (grid.WorldToCell(child.Position) == cell)
            {
                list.Add(child);
            }
        }
        return list;
    }

    /// <summary>x and y each to the nearest multiple of 2, odd values toward zero; z 0. (7 → 6, −7 → −6, 7.2 → 8.)</summary>
    public static Vector3 ResetCoordinate(Vector3 tgtVec) => new(Snap2(tgtVec.X), Snap2(tgtVec.Y), 0);

    private static float Snap2(float value)
    {
        var r = value % 2;
        if (MathF.Abs(r) <= 1)
        {
            return value - r;
        }
        return value - r + 2 * (value >= 0 ? 1 : -1);
    }

    /// <summary>x and y each to the nearest odd integer (halfway goes up); z 0. Nothing in the game calls it.</summary>
    public static Vector3 ResetCoordinateEdit(Vector3 tgtVec) => new(Odd(tgtVec.X), Odd(tgtVec.Y), 0);

    private static float Odd(float value) => MathF.Floor((value - 1) / 2 + 0.5f) * 2 + 1;
}
