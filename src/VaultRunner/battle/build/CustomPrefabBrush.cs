using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// An object kind: places its template in a cell and applies a record's parameters. The template's
/// name is what level records store for an object, and what the placed object is called.
/// </summary>
public sealed class CustomPrefabBrush : DataAsset
{
    /// <summary>Where in the cell the object goes, in cell units: the centre by default.</summary>
    public Vector3 anchor = new(0.5f, 0.5f, 0.5f);

    public SceneObject? prefab;

    public TileName tileName;

    public BuildingCategory? category;

    public TileAssetClass tileType;

    public bool canRotate;
    public bool canSpd;
    public bool canEdit;
    public bool onPress;

    /// <summary>A rotation kept on the asset; nothing reads it.</summary>
    public Vector3 rotation;

    public TileAssetClass TileType => tileType;

    public BuildingCategory? Category => category;

    public TileName TileName => tileName;

    public Vector3 Anchor => anchor;

    public SceneObject? Prefab => prefab;

    public bool CanRotate => canRotate;

    public bool CanSpd => canSpd;

    public bool CanEdit => canEdit;

    public bool OnPress => onPress;

    /// <summary>
    /// The template placed as a child of the tilemap at the cell's anchor point with the given world
    /// angles and the template's scale, its parameters (when given) applied before its first frame.
    /// </summary>
    public Transform? Paint(Tilemap tilemap, Vector3Int cell, Vector3 rotate, float[]? extraInfo)
    {
        if (prefab is null)
        {
            Debugger.LogError(Name + ": the brush has no template");
            return null;
        }
        var grid = tilemap.LayoutGrid;
        var placed = EngineObject.Instantiate(prefab, tilemap.Transform);
        placed.Name = placed.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var t = placed.Transform;
        var at = new Vector3(cell.X + anchor.X, cell.Y + anchor.Y, cell.Z + anchor.Z);
        t.Position = grid is not null ? grid.CellToWorld(at) : tilemap.CellToWorld(at);
        t.EulerAngles = rotate;
        t.LocalScale = prefab.Transform.LocalScale;
        if (extraInfo is not null)
        {
            ObjectParameters.Apply(placed.Name, t, extraInfo);
        }
        if (tilemap.SceneObject.Name is "InterActMap" or "MonsterMap" or "TriggerMap"
            && BattleCreatorManager.Instance.buildingCreator is { } creator && EngineObject.IsAlive(creator))
        {
            creator.ExtraProcessWhenPaintDone(t);
        }
        return t;
    }
}
