using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>One painted tile or one placed object of a level record.</summary>
[Serializable]
public class TileInfo
{
    /// <summary>Grid cell x, y, z.</summary>
    public int[]? position;

    /// <summary>Euler angles x, y, z in degrees; tiles carry 0, 0, 0.</summary>
    public double[]? rotation;

    /// <summary>A tile's buildable asset name, or an object's template (and scene-object) name.</summary>
    public string? guidForBuildable;

    public bool isTile;

    /// <summary>Per-kind object parameters; none for tiles and objects without parameters.</summary>
    public double[]? extraInfo;

    public TileInfo()
    {
    }

    public TileInfo((int X, int Y, int Z) cell, Vector3 rotation, string guid, bool isTile)
    {
        position = [cell.X, cell.Y, cell.Z];
        this.rotation = [rotation.X, rotation.Y, rotation.Z];
        guidForBuildable = guid;
        this.isTile = isTile;
        extraInfo = null;
    }

    public TileInfo(Vector3Int cell, Vector3 rotation, string guid, bool isTile)
        : this((cell.X, cell.Y, cell.Z), rotation, guid, isTile)
    {
    }

    /// <summary>The record of a placed object: its cell, its world angles, and its parameters by its kind.</summary>
    public TileInfo(Grid grid, Transform trans, string guid)
    {
        var cell = grid.WorldToCell(trans.Position);
        position = [cell.X, cell.Y, cell.Z];
        var euler = trans.EulerAngles;
        rotation = [euler.X, euler.Y, euler.Z];
        guidForBuildable = guid;
        isTile = false;
        ExtraProcess(trans);
    }

    /// <summary>Fills <see cref="extraInfo"/> from the object's component for the parameterised kinds; none for the rest.</summary>
    public void ExtraProcess(Transform trans) => extraInfo = ObjectParameters.Read(guidForBuildable ?? "", trans);
}
