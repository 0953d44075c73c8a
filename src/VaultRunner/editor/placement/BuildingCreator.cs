using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The editor's drawing tool, reduced to what the host and the window call until the placement
/// rules land: selection, the cursor cell, the per-object numbers of the next painting, the lifted
/// item of an individual edit, and a click or tap in draw mode painting the selection into its layer
/// inside the permitted area (one undo step per painting).
/// </summary>
[StandIn("editor")]
public sealed class BuildingCreator : Behaviour
{
    private readonly List<Tilemap> allTilemap = new();

    public GamePlayActions playerInput = new();

    public BuildingObjectBase? selectObj;

    public CustomPrefabBrush? selectPrefab;

    public Vector3Int CurrentGridPosition { get; set; }

    public Vector3Int OffsetPos { get; set; }

    public Vector3 CurDrawEulerAngle { get; set; }

    public Vector3 CurPreviewEulerAngle { get; set; }

    public float[]? CurPaintExtraInfo { get; set; }

    public Transform? EyePoint { get; set; }

    public Transform? EyeActPoint { get; set; }

    public void SetAllTiles(Grid grid)
    {
        allTilemap.Clear();
        foreach (var child in grid.Transform.Children)
        {
            if (child.GetComponent<Tilemap>() is { } map)
            {
                allTilemap.Add(map);
            }
        }
    }

    public void TileSelect(BuildingObjectBase? curObj)
    {
        selectObj = curObj;
        if (curObj is not null)
        {
            selectPrefab = null;
        }
    }

    public void PrefabSelect(CustomPrefabBrush? curPrefab)
    {
        selectPrefab = curPrefab;
        if (curPrefab is not null)
        {
            selectObj = null;
        }
    }

    public void ExtraProcessWhenPaintDone(Transform placed) { }

    /// <summary>Lifts the tile of the cell off the layer as one undo step.</summary>
    public void WipeoutTile(Tilemap tgtTilemap, Vector3Int pos)
    {
        var before = tgtTilemap.GetTile(pos);
        if (before is null)
        {
            return;
        }
        tgtTilemap.RemoveTile(pos);
        BattleCreatorManager.Instance.buildingHistory?.Add(() => tgtTilemap.SetTile(pos, before));
    }

    /// <summary>Lifts the first object of the cell off the layer as one undo step.</summary>
    public void WipeoutPrefabTile(Tilemap tgtTilemap, Vector3Int pos)
    {
        if (Util.GetPrefabTile(tgtTilemap.Transform, pos) is not { } placed)
        {
            return;
        }
        var brush = Util.GetPrefabBrushByPrefab(placed.SceneObject.Name);
        var euler = placed.EulerAngles;
        var extra = ObjectParameters.Read(placed.SceneObject.Name, placed);
        EngineObject.Destroy(placed.SceneObject);
        BattleCreatorManager.Instance.buildingHistory?.Add(() => brush?.Paint(tgtTilemap, pos, euler, ToFloats(extra)));
    }

    protected override void OnEnable()
    {
        playerInput.Enable();
        playerInput.MouseLeftClick.Performed += OnClick;
        playerInput.Touch.Performed += OnTouch;
    }

    protected override void OnDisable()
    {
        playerInput.Disable();
        playerInput.MouseLeftClick.Performed -= OnClick;
        playerInput.Touch.Performed -= OnTouch;
    }

    private void OnClick(InputActionContext c)
    {
        if (c.Interaction is TapInteraction)
        {
            DrawAt(playerInput.MousePositiion.ReadValue<Vector2>());
        }
    }

    private void OnTouch(InputActionContext c) => DrawAt(playerInput.FingerRealPos.ReadValue<Vector2>());

    private void DrawAt(Vector2 screen)
    {
        var host = BattleCreatorManager.Instance;
        if (host.CurEditMode != EditMode.Draw || UIUtil.IsPointerOverUIObject()
            || Camera.Main is not { } cam || host.grid is not { } grid)
        {
            return;
        }
        var cell = grid.WorldToCell(cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0)));
        cell = new Vector3Int(cell.X, cell.Y, 0);
        var bounds = host.permitBounds;
        if (cell.X < bounds.Min.X || cell.Y < bounds.Min.Y || cell.X >= bounds.Max.X || cell.Y >= bounds.Max.Y)
        {
            return;
        }
        CurrentGridPosition = cell;
        if (selectObj?.tileBase is { } tile && selectObj.category is { } tileCategory && host.tilemaps.TryGetValue(tileCategory.tilemap, out var tileMap))
        {
            var before = tileMap.GetTile(cell);
            tileMap.SetTile(cell, tile);
            host.buildingHistory?.Add(() => tileMap.SetTile(cell, before));
            return;
        }
        if (selectPrefab?.category is { } category && host.tilemaps.TryGetValue(category.tilemap, out var map)
            && Util.GetPrefabTile(map.Transform, cell) is null)
        {
            var placed = selectPrefab.Paint(map, cell, CurDrawEulerAngle, CurPaintExtraInfo);
            CurPaintExtraInfo = null;
            CurDrawEulerAngle = Vector3.Zero;
            if (placed is not null)
            {
                host.buildingHistory?.Add(() => EngineObject.Destroy(placed.SceneObject));
            }
        }
    }

    private static float[]? ToFloats(double[]? values) => values?.Select(static v => (float)v).ToArray();
}
