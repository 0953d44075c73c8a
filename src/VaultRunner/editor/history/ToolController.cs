using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The eraser on the workspace's "Manager". Each erasure takes one thing out of each cell: the
/// object of the first layer that holds one, else the first layer's tile; an eye or trigger erased
/// by hand takes its partner with it.
/// </summary>
public sealed class ToolController : Behaviour
{
    /// <summary>An eye or trigger erased within this many seconds of the previous one goes without its partner.</summary>
    public const float PartnerCooldown = 0.5f;

    /// <summary>The layers the eraser looks at, highest drawing order first.</summary>
    public List<Tilemap> tilemaps = new();

    public float speObjCD;

    private BattleCreatorManager? battleCreatorMgr;

    private BattleCreatorManager Host => battleCreatorMgr ??= BattleCreatorManager.Instance;

    protected override void Start() => GatherTilemaps();

    /// <summary>
    /// The layers of this workspace's grid but the outline wall's. Only this workspace's: a test
    /// level built beside it has tilemaps of the same names, which are not the editor's to erase.
    /// </summary>
    public void GatherTilemaps()
    {
        tilemaps.Clear();
        var root = Transform.Parent;
        if (root is null)
        {
            return;
        }
        foreach (var map in root.SceneObject.GetComponentsInChildren<Tilemap>(true))
        {
            if (map.SceneObject.Name != nameof(TilemapName.EnvironmentMap))
            {
                tilemaps.Add(map);
            }
        }
        // stable, so layers of one order keep their hierarchy order
        var ordered = tilemaps.OrderByDescending(static m => m.GetComponent<TilemapRenderer>()?.SortingOrder ?? 0).ToList();
        tilemaps.Clear();
        tilemaps.AddRange(ordered);
    }

    /// <summary>Erases the cells and hands back one step of what went, empty when every cell was empty.</summary>
    public void Eraser(Vector3Int[] positions, out BuildingHistoryStep historyStep)
    {
        if (tilemaps.Count == 0)
        {
            // drawn in the workspace's first frame, before this component started
            GatherTilemaps();
        }
        var items = new List<BuildingHistoryItem>();
        foreach (var pos in positions)
        {
            EraseCell(pos, items);
        }
        historyStep = new BuildingHistoryStep(items.ToArray());
        if (Host.buildingCreator is { } creator)
        {
            creator.DeleteByHand = true;
        }
    }

    private void EraseCell(Vector3Int pos, List<BuildingHistoryItem> items)
    {
        foreach (var map in tilemaps)
        {
            if (Util.GetPrefabTile(map.Transform, pos) is not { } obj)
            {
                continue;
            }
            var own = new BuildingHistoryItem(map, pos, obj.LocalEulerAngles, obj.SceneObject.Name, null);
            var partner = EraseExtraWork(obj);
            var name = obj.SceneObject.Name;
            EngineObject.DestroyImmediate(obj.SceneObject);
            if (name is "Eye" or "Eye_1" or "Eye_2" or "Eye_3")
            {
                // the trigger first: undo paints it back before its eye, which then finds it
                AddIfAny(items, partner);
                items.Add(own);
            }
            else
            {
                items.Add(own);
                AddIfAny(items, partner);
            }
            return;
        }
        foreach (var map in tilemaps)
        {
            if (map.GetTile(pos) is { } tile)
            {
                items.Add(new BuildingHistoryItem(map, pos, default, tile, null));
                map.SetTile(pos, null);
                return;
            }
        }
    }

    private static void AddIfAny(List<BuildingHistoryItem> items, BuildingHistoryItem? item)
    {
        if (item is not null)
        {
            items.Add(item);
        }
    }

    /// <summary>The item of the partner an erased eye or trigger takes with it, which is destroyed at the frame's end; or none.</summary>
    public BuildingHistoryItem? EraseExtraWork(Transform curPrefab)
    {
        var brush = Util.GetPrefabBrushByPrefab(curPrefab.SceneObject.Name);
        if (brush is null || brush.tileName is < TileName.Eye or > TileName.EyeAct)
        {
            return null;
        }
        var now = Time.TimeSinceStart;
        var since = now - speObjCD;
        speObjCD = now;
        if (since < PartnerCooldown)
        {
            return null;
        }
        var creator = Host.buildingCreator;
        if (creator is null || !creator.DeleteByHand)
        {
            return null;
        }
        var grid = Host.grid;
        if (brush.tileName == TileName.EyeAct)
        {
            creator.triggerPos = curPrefab.Position;
            var eye = curPrefab.GetComponent<TrackEyeAct>()?.LinkTrackEye;
            if (!EngineObject.IsAlive(eye) || grid is null || !Host.tilemaps.TryGetValue(TilemapName.MonsterMap, out var monsters))
            {
                return null;
            }
            EngineObject.Destroy(eye);
            return new BuildingHistoryItem(monsters, grid.WorldToCell(eye!.Transform.Position), curPrefab.LocalEulerAngles, eye.Name, null);
        }
        var trigger = curPrefab.GetComponent<TrackEye>()?.LinkTrackEyeAct;
        if (!EngineObject.IsAlive(trigger) || grid is null || !Host.tilemaps.TryGetValue(TilemapName.TriggerMap, out var triggers))
        {
            return null;
        }
        creator.triggerPos = trigger!.Transform.Position;
        EngineObject.Destroy(trigger);
        return new BuildingHistoryItem(triggers, grid.WorldToCell(trigger.Transform.Position), curPrefab.LocalEulerAngles, trigger.Name, null);
    }
}
