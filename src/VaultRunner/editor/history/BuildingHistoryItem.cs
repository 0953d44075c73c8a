using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One cell's change on one layer: a tile item when either tile is set, else an object item that
/// names the object before and after (none: no object).
/// </summary>
public sealed class BuildingHistoryItem
{
    public Tilemap map;
    public Vector3Int pos;

    /// <summary>Euler angles an object brought back by undo is painted with.</summary>
    public Vector3 rotation;

    public TileAsset? previousTile;
    public TileAsset? newTile;
    public string? previousPrefabName;
    public string? newPrefabName;
    public BattleCreatorManager? battleCreatorMgr;

    public BuildingHistoryItem(Tilemap map, Vector3Int pos, Vector3 rotation, TileAsset? previousTile, TileAsset? newTile)
    {
        this.map = map;
        this.pos = pos;
        this.rotation = rotation;
        this.previousTile = previousTile;
        this.newTile = newTile;
    }

    public BuildingHistoryItem(Tilemap map, Vector3Int pos, Vector3 rotation, string? previousPrefabName, string? newPrefabName)
    {
        this.map = map;
        this.pos = pos;
        this.rotation = rotation;
        this.previousPrefabName = previousPrefabName;
        this.newPrefabName = newPrefabName;
    }

    public bool IsTile => previousTile is not null || newTile is not null;

    private BattleCreatorManager Host => battleCreatorMgr ??= BattleCreatorManager.Instance;

    /// <summary>Puts the cell back as it was; <paramref name="lastChain"/> above 0 remembers the partner of an eye or trigger that goes.</summary>
    public void Undo(int lastChain)
    {
        if (IsTile)
        {
            map.SetTile(pos, previousTile);
            return;
        }
        if (previousPrefabName == newPrefabName)
        {
            return;
        }
        if (previousPrefabName is not null)
        {
            var brush = Host.GetPrefabBrushByPrefab(previousPrefabName);
            if (brush?.Paint(map, pos, rotation, null) is { } painted)
            {
                ExtraPaintWork(brush, painted);
            }
            return;
        }
        var placed = Util.GetPrefabTile(map.Transform, pos);
        if (placed is null)
        {
            return;
        }
        if (lastChain > 0 && Host.buildingCreator is { } creator)
        {
            if (placed.GetComponent<TrackEyeAct>() is { } trigger && placed.SceneObject.Name == BuildingCreator.TriggerTemplateName)
            {
                creator.UndoEyePoint = trigger.LinkTrackEye?.Transform;
            }
            else if (placed.GetComponent<TrackEye>() is { } eye)
            {
                creator.UndoEyeActPoint = eye.LinkTrackEyeAct?.Transform;
            }
        }
        EngineObject.Destroy(placed.SceneObject);
    }

    /// <summary>Restores the links of an eye or trigger that undo painted back.</summary>
    public void ExtraPaintWork(CustomPrefabBrush curBrush, Transform curTran)
    {
        if (Host.buildingCreator is not { } creator)
        {
            return;
        }
        var isEye = BuildingCreator.IsEyeKind(curBrush.tileName);
        // a remembered partner that has been destroyed counts as none
        if (EngineObject.IsAlive(creator.UndoEyeActPoint))
        {
            if (isEye)
            {
                BuildingCreator.Link(curTran, creator.UndoEyeActPoint!);
            }
            creator.UndoEyeActPoint = null;
            return;
        }
        creator.UndoEyeActPoint = null;
        if (EngineObject.IsAlive(creator.UndoEyePoint))
        {
            if (curBrush.tileName == TileName.EyeAct)
            {
                BuildingCreator.Link(creator.UndoEyePoint!, curTran);
            }
            creator.UndoEyePoint = null;
            return;
        }
        creator.UndoEyePoint = null;
        if (!isEye || curTran.GetComponent<TrackEye>() is not { } eye || EngineObject.IsAlive(eye.LinkTrackEyeAct))
        {
            return;
        }
        curTran.Find("Trigger")?.Position = creator.triggerPos;
        if (Host.tilemaps.TryGetValue(TilemapName.TriggerMap, out var triggers) && Host.grid is { } grid)
        {
            foreach (var t in Util.GetPrefabTiles(triggers.Transform, grid.WorldToCell(creator.triggerPos)))
            {
                if (t.GetComponent<TrackEyeAct>() is { } act && !EngineObject.IsAlive(act.LinkTrackEye))
                {
                    BuildingCreator.Link(curTran, t);
                    break;
                }
            }
        }
        creator.triggerPos = Vector3.Zero;
    }

    /// <summary>Puts the change back in: the new tile, or the object after (painted without links or parameters), or none.</summary>
    public void Redo()
    {
        if (IsTile)
        {
            map.SetTile(pos, newTile);
            return;
        }
        if (previousPrefabName == newPrefabName)
        {
            return;
        }
        if (newPrefabName is not null)
        {
            Host.GetPrefabBrushByPrefab(newPrefabName)?.Paint(map, pos, rotation, null);
            return;
        }
        if (Util.GetPrefabTile(map.Transform, pos) is { } placed)
        {
            EngineObject.Destroy(placed.SceneObject);
        }
    }
}
