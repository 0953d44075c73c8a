using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The editor's drawing engine on the workspace's "Manager": the selected brush, the layer it draws
/// into, the placement rule, drawing into cells as undo steps, the wipe-outs that pick an item up,
/// and the pairing of a tracking eye with its trigger. The pointer input that drives it is in the
/// partial file beside this one.
/// </summary>
public sealed partial class BuildingCreator : Behaviour
{
    /// <summary>More eyes than this on one map are refused.</summary>
    public const int MaxEyes = 20;

    public const string EraserAssetName = "Eraser";
    public const string TriggerTemplateName = "Eye_Act";

    /// <summary>Where the trigger preview stands from its new eye while the pairing waits for it, in cells.</summary>
    public static readonly Vector3Int pairingOffset = new(2, 0, 0);

    public List<Tilemap> allTilemap = new();
    public GamePlayActions? playerInput;
    public BuildingHistory? buildingHistory;
    public BuildingObjectBase? selectObj;
    public CustomPrefabBrush? selectPrefab;
    public MakerWindow? makerwindow;
    public TileAsset? tileBase;
    public Camera? camera;
    public Vector2 mousePos;
    public Vector3Int lastGridPosition;
    public bool holdActive;
    public Vector3Int holdStartGridPosition;
    public BoundsInt bounds;
    public BattleCreatorManager? battleCreatorMgr;
    public bool isContacting;
    public bool doubleHistory;
    public Vector3 triggerPos;
    public bool forcePreview;

    private Tilemap? previewTileMap;

    public Vector3Int CurrentGridPosition { get; set; }

    /// <summary>Euler angles given to the next painted object; back to zero after every draw.</summary>
    public Vector3 CurDrawEulerAngle { get; set; }

    /// <summary>Parameters for the next painted object; used by one object, then cleared.</summary>
    public float[]? CurPaintExtraInfo { get; set; }

    /// <summary>True: erasing an eye or a trigger takes its partner too. Off for the one erasure of a pick-up.</summary>
    public bool DeleteByHand { get; set; } = true;

    /// <summary>From the cursor cell to the cell where the preview object is drawn.</summary>
    public Vector3Int OffsetPos { get; set; }

    /// <summary>The pending eye: a new eye waiting for its trigger, or the eye of a trigger being moved.</summary>
    public Transform? EyePoint { get; set; }

    /// <summary>The pending trigger: the trigger of an eye being moved.</summary>
    public Transform? EyeActPoint { get; set; }

    public Transform? UndoEyePoint { get; set; }

    public Transform? UndoEyeActPoint { get; set; }

    private BattleCreatorManager Host => battleCreatorMgr ??= BattleCreatorManager.Instance;

    /// <summary>The workspace's preview layer.</summary>
    public Tilemap? PreviewTileMap
    {
        get
        {
            if (!EngineObject.IsAlive(previewTileMap))
            {
                previewTileMap = Transform.Parent?.Find("Grid22/" + nameof(TilemapName.PreviewMap))?.GetComponent<Tilemap>();
            }
            return previewTileMap;
        }
    }

    public BuildingObjectBase? SelectObj
    {
        get => selectObj;
        set
        {
            selectObj = value;
            tileBase = value?.tileBase;
            AfterSelect();
        }
    }

    public CustomPrefabBrush? SelectPrefab
    {
        get => selectPrefab;
        set
        {
            selectPrefab = value;
            AfterSelect();
        }
    }

#pragma warning disable IDE1006 // reached as curActTileMap
    /// <summary>The layer the selection draws into, by its category; none without a selection or category.</summary>
    public Tilemap? curActTileMap
    {
        get
        {
            var category = selectObj is not null ? selectObj.category : selectPrefab?.category;
            return category is not null && Host.tilemaps.TryGetValue(category.tilemap, out var map) ? map : null;
        }
    }
#pragma warning restore IDE1006

    private void AfterSelect()
    {
        lastGridPosition = CurrentGridPosition;
        if (PointerCell(PreviewTileMap) is { } cell)
        {
            CurrentGridPosition = cell;
        }
        UpdatePreview();
    }

    public void TileSelect(BuildingObjectBase? curObj)
    {
        if (selectPrefab is not null)
        {
            SelectPrefab = null;
        }
        SelectObj = curObj;
    }

    public void PrefabSelect(CustomPrefabBrush? curPrefab)
    {
        if (selectObj is not null)
        {
            SelectObj = null;
        }
        SelectPrefab = curPrefab;
    }

    public void SetAllTiles(Grid grid)
    {
        foreach (var child in grid.Transform.Children)
        {
            if (child.GetComponent<Tilemap>() is { } map)
            {
                allTilemap.Add(map);
            }
        }
    }

    /// <summary>True when a placement into <paramref name="tilemap"/> at <paramref name="pos"/> is refused.</summary>
    public bool IsForbidden(Vector3Int pos, Tilemap? tilemap)
    {
        var host = Host;
        var b = host.permitBounds;
        // the permitted box counts both of its ends
        if (pos.X > b.Max.X || pos.X < b.Min.X || pos.Y > b.Max.Y || pos.Y < b.Min.Y)
        {
            return true;
        }
        var row = GlobalConfig.editLevelCondition[host.GetNameByTilemap(tilemap)];
        foreach (var (layer, map) in host.tilemaps)
        {
            if (!row[layer] && (map.HasTile(pos) || Util.GetPrefabTile(map.Transform, pos) is not null))
            {
                return true;
            }
        }
        if (selectPrefab is not null && IsEyeKind(selectPrefab.tileName) && CountEyes() >= MaxEyes)
        {
            Tips.Instance.ShowFloatTips(L.G(1059));
            return true;
        }
        return false;
    }

    private int CountEyes()
    {
        if (!Host.tilemaps.TryGetValue(TilemapName.MonsterMap, out var monsters))
        {
            return 0;
        }
        var count = 0;
        foreach (var child in monsters.Transform.Children)
        {
            if (child.SceneObject.Name is "Eye" or "Eye_1" or "Eye_2" or "Eye_3")
            {
                count++;
            }
        }
        return count;
    }

    public static bool IsEyeKind(TileName kind) => kind is TileName.Eye or TileName.Eye1 or TileName.Eye2 or TileName.Eye3;

    /// <summary>Draws the selected brush at the cursor cell; the draw rotation goes back to zero, drawn or refused.</summary>
    public void DrawObject2Map()
    {
        if (selectObj is null && selectPrefab is null)
        {
            return;
        }
        var map = curActTileMap;
        if (map is not null)
        {
            if (Host.curPlaceType == PlaceType.Single)
            {
                DrawItem(map, CurrentGridPosition, tileBase, true);
            }
            else if (Host.curPlaceType is PlaceType.Linear or PlaceType.Rectangle)
            {
                DrawBounds(map, true);
            }
        }
        CurDrawEulerAngle = Vector3.Zero;
    }

    public void DrawItem(Tilemap map, Vector3Int position, TileAsset? tile, bool isDraw) => DrawItem(map, [position], tile, isDraw);

    /// <summary>Draws the selection into the cells as one undo step; refused cells keep their content and are recorded unchanged.</summary>
    public void DrawItem(Tilemap map, Vector3Int[] positions, TileAsset? tile, bool isDraw)
    {
        buildingHistory ??= Host.buildingHistory;
        if (selectObj is BuildingTool tool)
        {
            if (!isDraw)
            {
                foreach (var p in positions)
                {
                    map.SetTile(p, tile);
                }
                return;
            }
            PreviewTileMap?.ClearAllTiles();
            tool.Use(positions, out var step);
            // an erasure that found nothing is no change: a finger resting on an empty cell adds no steps
            if (step is not null && step.historyItems.Length > 0)
            {
                buildingHistory?.Add(step);
            }
            return;
        }
        if (selectObj is not null)
        {
            DrawTiles(map, positions, tile);
            return;
        }
        if (selectPrefab is { } brush)
        {
            DrawObjects(map, positions, brush);
        }
    }

    private void DrawTiles(Tilemap map, Vector3Int[] positions, TileAsset? tile)
    {
        PreviewTileMap?.ClearAllTiles();
        var walls = Host.tilemaps.GetValueOrDefault(TilemapName.Wallmap22);
        var before = new TileAsset?[positions.Length];
        var after = new TileAsset?[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            before[i] = map.GetTile(positions[i]);
            // a tile needs a cell free on every layer, whatever layer it draws into
            if (IsForbidden(positions[i], walls))
            {
                after[i] = before[i];
                continue;
            }
            after[i] = tile;
            map.SetTile(positions[i], tile);
        }
        if (ReferenceEquals(map, PreviewTileMap))
        {
            return;
        }
        buildingHistory?.Add(new BuildingHistoryStep(map, before, after, positions, new Vector3[positions.Length]));
    }

    private void DrawObjects(Tilemap map, Vector3Int[] positions, CustomPrefabBrush brush)
    {
        PreviewTileMap?.ClearAllTiles();
        var name = brush.prefab?.Name;
        var before = new string?[positions.Length];
        var after = new string?[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            before[i] = Util.GetPrefabTile(map.Transform, positions[i])?.SceneObject.Name;
            if (IsForbidden(positions[i], map))
            {
                after[i] = before[i];
                continue;
            }
            after[i] = name;
            var extra = CurPaintExtraInfo;
            CurPaintExtraInfo = null;
            brush.Paint(map, positions[i], CurDrawEulerAngle, extra);
        }
        if (ReferenceEquals(map, PreviewTileMap))
        {
            return;
        }
        buildingHistory?.Add(new BuildingHistoryStep(map, before, after, positions, new Vector3[positions.Length], doubleHistory ? 1 : 0));
    }

    public void PreviewHoldingDrawing()
    {
        if (selectObj is null && selectPrefab is null)
        {
            return;
        }
        if (Host.curPlaceType == PlaceType.Rectangle)
        {
            RectangleRenderer();
        }
        else if (Host.curPlaceType == PlaceType.Linear)
        {
            LineRenderer();
        }
    }

    public void LineRenderer()
    {
        PreviewTileMap?.ClearAllTiles();
        var s = holdStartGridPosition;
        var c = CurrentGridPosition;
        bounds = Math.Abs(c.X - s.X) >= Math.Abs(c.Y - s.Y)
            ? Box(Math.Min(c.X, s.X), s.Y, Math.Max(c.X, s.X), s.Y)
            : Box(s.X, Math.Min(c.Y, s.Y), s.X, Math.Max(c.Y, s.Y));
        if (PreviewTileMap is { } preview)
        {
            DrawBounds(preview, false);
        }
    }

    public void RectangleRenderer()
    {
        PreviewTileMap?.ClearAllTiles();
        var s = holdStartGridPosition;
        var c = CurrentGridPosition;
        bounds = Box(Math.Min(c.X, s.X), Math.Min(c.Y, s.Y), Math.Max(c.X, s.X), Math.Max(c.Y, s.Y));
        if (PreviewTileMap is { } preview)
        {
            DrawBounds(preview, false);
        }
    }

    // a box of cells from one corner to the other, both included
    private static BoundsInt Box(int x0, int y0, int x1, int y1) => new(new Vector3Int(x0, y0, 0), new Vector3Int(x1 - x0 + 1, y1 - y0 + 1, 1));

    public void DrawBounds(Tilemap map, bool isDraw)
    {
        var cells = new List<Vector3Int>();
        for (var x = bounds.Min.X; x < bounds.Max.X; x++)
        {
            for (var y = bounds.Min.Y; y < bounds.Max.Y; y++)
            {
                cells.Add(new Vector3Int(x, y, 0));
            }
        }
        DrawItem(map, cells.ToArray(), tileBase, isDraw);
    }

    /// <summary>Picks the tile at <paramref name="pos"/> up as one undo step; the eraser stays selected.</summary>
    public void WipeoutTile(Tilemap tgtTilemap, Vector3Int pos)
    {
        TileSelect(Util.GetBuildingBaseByTile(EraserAssetName));
        DrawItem(tgtTilemap, pos, null, true);
    }

    /// <summary>Picks the object at <paramref name="pos"/> up as one undo step, leaving an eye's or trigger's partner in place.</summary>
    public void WipeoutPrefabTile(Tilemap tgtTilemap, Vector3Int pos)
    {
        TileSelect(Util.GetBuildingBaseByTile(EraserAssetName));
        DeleteByHand = false;
        DrawItem(tgtTilemap, pos, null, true);
    }

    /// <summary>After a brush painted on the interactive, monster or trigger layer: pairs an eye with its trigger.</summary>
    public void ExtraProcessWhenPaintDone(Transform curTrans)
    {
        var brush = selectPrefab;
        if (brush?.prefab is null || battleCreatorMgr is null && !EngineObject.IsAlive(BattleCreatorManager.Instance.selfTransform) || curTrans.SceneObject.Name != brush.prefab.Name)
        {
            return;
        }
        makerwindow ??= WindowManager.Instance.GetWinsByName(WindowName.MakerWindow) as MakerWindow;
        if (IsEyeKind(brush.tileName))
        {
            if (!EngineObject.IsAlive(EyeActPoint))
            {
                AwaitTrigger(curTrans);
            }
            else
            {
                Link(curTrans, EyeActPoint!);
                EyeActPoint = null;
                EndPairing();
            }
            return;
        }
        if (brush.tileName != TileName.EyeAct)
        {
            return;
        }
        var eye = EngineObject.IsAlive(EyePoint) ? EyePoint!.GetComponent<TrackEye>() : null;
        if (eye is null)
        {
            // a trigger drawn with no eye waiting stays unlinked
            return;
        }
        if (EngineObject.IsAlive(eye.LinkTrackEyeAct))
        {
            EngineObject.DestroyImmediate(curTrans.SceneObject);
            return;
        }
        Link(EyePoint!, curTrans);
        EyePoint = null;
        EndPairing();
    }

    private void AwaitTrigger(Transform eye)
    {
        EyePoint = eye;
        OffsetPos = pairingOffset;
        forcePreview = true;
        PrefabSelect(Util.GetPrefabBrushByPrefab(TriggerTemplateName));
        forcePreview = false;
        if (selectPrefab is { } trigger)
        {
            Host.editToolMain?.InitAndShowup(trigger, eye);
        }
        Host.CurEditMode = EditMode.IndividualEdit;
        CurrentGridPosition += OffsetPos;
        OffsetPos = Vector3Int.Zero;
        if (makerwindow?.ExtraDesc is { } desc)
        {
            desc.Value = L.G(1057);
            desc.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>Links an eye and a trigger both ways and puts the eye's trigger zone on the trigger.</summary>
    public static void Link(Transform eye, Transform trigger)
    {
        if (eye.GetComponent<TrackEye>() is { } e)
        {
            e.LinkTrackEyeAct = trigger.SceneObject;
        }
        eye.Find("Trigger")?.Position = trigger.Position;
        if (trigger.GetComponent<TrackEyeAct>() is { } t)
        {
            t.LinkTrackEye = eye.SceneObject;
        }
    }

    private void EndPairing()
    {
        makerwindow?.ExtraDesc?.Transform.Parent?.SceneObject.SetActive(false);
        Host.arrowLine?.ReleaseDataAndDisappear();
    }
}
