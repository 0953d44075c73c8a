using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The editor's host. Until the host lands it builds the bare workspace the placement, eraser,
/// undo and pointer input work on: the level template's copy with its parts bound, the asset
/// tables, the layers, the outline wall and the permitted area, and the given map filled in.
/// </summary>
[StandIn("editor")]
public sealed class BattleCreatorManager : SceneSingleton<BattleCreatorManager>
{
    public int[] size = [32, 32];

    public BuildingCreator? buildingCreator;

    public PrefabMapData? continouMapData;

    public int continousMapId = -1;

    public Transform? selfTransform;

    public Tilemap? environmentMap;

    public Grid? grid;

    public SceneObject? simpleEditTool;

    public SimpleEditTool? editToolMain;

    public BuildingHistory? buildingHistory;

    public ToolController? toolController;

    public ArrowLine? arrowLine;

    public PlaceType curPlaceType = PlaceType.Single;

    /// <summary>Cells where drawing is allowed, both ends included: (1, 1) to (31, 31).</summary>
    public BoundsInt permitBounds;

    public EditMode curEditMode = EditMode.Camera;

    public Dictionary<TileName, BuildingObjectBase> allBuildingObjs = new();

    public Dictionary<TileName, CustomPrefabBrush> allPrefabBrushes = new();

    /// <summary>The eight layers, walked from the highest <see cref="TilemapName"/> down.</summary>
    public Dictionary<TilemapName, Tilemap> tilemaps = new();

    public EditMode CurEditMode
    {
        get => curEditMode;
        set
        {
            curEditMode = value;
            if (value != EditMode.IndividualEdit && buildingCreator is not null)
            {
                buildingCreator.CurPreviewEulerAngle = default;
            }
            if (value == EditMode.Camera && buildingCreator is not null)
            {
                buildingCreator.PrefabSelect(null);
                buildingCreator.TileSelect(null);
            }
            if (value != EditMode.IndividualEdit)
            {
                simpleEditTool?.SetActive(false);
            }
        }
    }

    public void Init(int mapid, PrefabMapData? map)
    {
        continousMapId = mapid;
        continouMapData = map;
        var template = Resources.Load<SceneObject>(BattleResManager.LevelTemplatePath) ?? throw new InvalidOperationException("no level template");
        selfTransform = EngineObject.Instantiate(template).Transform;
        grid = selfTransform.Find("Grid22")!.GetComponent<Grid>();
        environmentMap = selfTransform.Find("Grid22/EnvironmentMap")!.GetComponent<Tilemap>();
        simpleEditTool = selfTransform.Find("SimpleEditTool")?.SceneObject;
        editToolMain = simpleEditTool?.GetComponent<SimpleEditTool>();
        arrowLine = selfTransform.Find("ArrowLine")?.GetComponent<ArrowLine>();
        var manager = selfTransform.Find("Manager")!;
        buildingCreator = manager.GetComponent<BuildingCreator>();
        buildingHistory = manager.GetComponent<BuildingHistory>();
        toolController = manager.GetComponent<ToolController>();
        buildingCreator!.Enabled = true;
        buildingCreator.SetAllTiles(grid!);
        toolController!.Enabled = true;

        foreach (var category in Resources.LoadAll<BuildingCategory>("Scriptables/Categories"))
        {
            selfTransform.Find("Grid22/" + category.tilemap)?.GetComponent<TilemapRenderer>()?.SortingOrder = category.sortingOrder;
        }
        foreach (var asset in Resources.LoadAll<BuildingObjectBase>(BattleResManager.BuildableFolder))
        {
            allBuildingObjs.TryAdd(asset.tileName, asset);
        }
        foreach (var brush in Resources.LoadAll<CustomPrefabBrush>(BattleResManager.BrushFolder))
        {
            allPrefabBrushes.TryAdd(brush.tileName, brush);
        }
        foreach (var name in Enum.GetValues<TilemapName>().Reverse())
        {
            tilemaps[name] = selfTransform.Find("Grid22/" + name)!.GetComponent<Tilemap>()!;
        }

        int w = size[0], h = size[1];
        permitBounds = new BoundsInt(new Vector3Int(1, 1, 0), new Vector3Int(w - 2, h - 2, 0));
        var wall = allBuildingObjs[TileName.Wall0].tileBase;
        for (var x = 0; x < w; x++)
        {
            environmentMap!.SetTile(new Vector3Int(x, 0, 0), wall);
            environmentMap.SetTile(new Vector3Int(x, h - 1, 0), wall);
        }
        for (var y = 1; y < h - 1; y++)
        {
            environmentMap!.SetTile(new Vector3Int(0, y, 0), wall);
            environmentMap.SetTile(new Vector3Int(w - 1, y, 0), wall);
        }

        if (map is not null)
        {
            BattleResManager.Instance.initTilemaps(selfTransform);
            BattleResManager.Instance.SetTileAndPrefab2Tilemaps(map.tilemapDatas);
        }
        curEditMode = EditMode.Camera;
    }

    /// <summary>The key of the first layer, in walk order, that is the given tilemap; <see cref="TilemapName.EnvironmentMap"/> when none is.</summary>
    public TilemapName GetNameByTilemap(Tilemap? tilemap)
    {
        foreach (var (name, map) in tilemaps)
        {
            if (ReferenceEquals(map, tilemap))
            {
                return name;
            }
        }
        return TilemapName.EnvironmentMap;
    }

    public CustomPrefabBrush? GetPrefabBrushByPrefab(string? name)
    {
        foreach (var brush in allPrefabBrushes.Values)
        {
            if (brush.prefab is not null && brush.prefab.Name == name)
            {
                return brush;
            }
        }
        return null;
    }
}
