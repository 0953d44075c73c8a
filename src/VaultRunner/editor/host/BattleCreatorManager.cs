using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The level editor's host for the whole run: <see cref="Init"/> builds an editing copy of the level
/// template with its asset tables, outline wall and the map being edited, <see cref="Release"/> tears
/// it down. The grid is 32 × 32 cells of 2 world units, so the map spans 0 to 64 on both axes.
/// The mode switches and test play are in the partial file beside this one.
/// </summary>
public sealed partial class BattleCreatorManager : Singleton<BattleCreatorManager>
{
    /// <summary>Cells outside the grid in a record handed to the editor are dropped: the editor never holds a cell it cannot show or save back.</summary>
    public const int GridCells = 32;

    private readonly int[] size;

    public Transform? selfTransform;
    public Tilemap? environmentMap;
    public VirtualCamera? followCam;
    public Grid? grid;
    public Transform? editFocusPoint;
    public Transform? simpleEditTool;
    public Transform? simpleEditToolSub;
    public SimpleEditTool? editToolMain;
    public SimpleEditTool? editToolSub;
    public BuildingCreator? buildingCreator;
    public BuildingHistory? buildingHistory;
    public ToolController? toolController;
    public ArrowLine? arrowLine;
    public SceneObject? previewMap;
    public PlaceType curPlaceType;

    /// <summary>Cells where drawing is permitted: minimum (1, 1, 0), maximum (31, 31, 0), inside the outline wall.</summary>
    public BoundsInt permitBounds;

    private EditMode curEditMode;

    /// <summary>Key of the map among the local maps; -1 while it has none.</summary>
    public int continousMapId = -1;

    public Dictionary<TileName, BuildingObjectBase> allBuildingObjs;
    public Dictionary<TileName, CustomPrefabBrush> allPrefabBrushes;

    /// <summary>The eight layers, walked from the highest <see cref="TilemapName"/> down.</summary>
    public Dictionary<TilemapName, Tilemap> tilemaps;

    /// <summary>The record being edited: the one handed in, the local map loaded by key, or the record of a new map's first save.</summary>
    public PrefabMapData? continouMapData;

    public BattleCreatorManager()
    {
        size = [GridCells, GridCells];
        curPlaceType = PlaceType.Single;
        allBuildingObjs = new Dictionary<TileName, BuildingObjectBase>();
        allPrefabBrushes = new Dictionary<TileName, CustomPrefabBrush>();
        tilemaps = new Dictionary<TilemapName, Tilemap>();
    }

    public int[] Size => size;

    public EditMode CurEditMode
    {
        get => curEditMode;
        set
        {
            curEditMode = value;
            ChangeEditProperty();
        }
    }

    /// <summary>Enters the editor on a local map's key, or with -1 on the given record (none: a blank map).</summary>
    public void Init(int mapid, PrefabMapData? map)
    {
        Util.ResetCameraRotate();
        continousMapId = mapid;
        continouMapData = map;
        var template = Resources.Load<SceneObject>(BattleResManager.LevelTemplatePath);
        if (template is null)
        {
            Debugger.LogError("the level template \"" + BattleResManager.LevelTemplatePath + "\" is missing");
            return;
        }
        selfTransform = EngineObject.Instantiate(template).Transform;
        BindTemplate(selfTransform);
        if (buildingCreator is not null)
        {
            buildingCreator.Enabled = true;
            if (grid is not null)
            {
                buildingCreator.SetAllTiles(grid);
            }
        }
        if (toolController is not null)
        {
            toolController.Enabled = true;
        }
        var main = BattleObjManager.EnsureMainCamera();
        followCam = main is not null && main.Transform.ChildCount > 0 ? main.Transform.GetChild(0).GetComponent<VirtualCamera>() : null;
        SetSortingLayer();
        SetBuildingObjs();
        OutLineWall();
        LoadConfigBuild();
        ShowEditGrid(true);
        ToEditMode(true);
        WindowManager.Instance.OpenWindow(WindowName.MakerWindow);
        curEditMode = EditMode.Camera;
        ChangeEditProperty();
    }

    private void BindTemplate(Transform root)
    {
        grid = Part(root, "Grid22")?.GetComponent<Grid>();
        environmentMap = Part(root, "Grid22/EnvironmentMap")?.GetComponent<Tilemap>();
        editFocusPoint = Part(root, "EditFocusPoint");
        simpleEditTool = Part(root, "SimpleEditTool");
        simpleEditToolSub = Part(root, "SimpleEditToolSub");
        editToolMain = simpleEditTool?.GetComponent<SimpleEditTool>();
        editToolSub = simpleEditToolSub?.GetComponent<SimpleEditTool>();
        arrowLine = Part(root, "ArrowLine")?.GetComponent<ArrowLine>();
        var manager = Part(root, "Manager");
        buildingCreator = manager?.GetComponent<BuildingCreator>();
        buildingHistory = manager?.GetComponent<BuildingHistory>();
        toolController = manager?.GetComponent<ToolController>();
    }

    private static Transform? Part(Transform root, string path)
    {
        var found = root.Find(path);
        if (found is null)
        {
            Debugger.LogError("the level template has no \"" + path + "\" for the editor");
        }
        return found;
    }

    /// <summary>Each layer's renderer takes the drawing order of its category.</summary>
    public void SetSortingLayer()
    {
        foreach (var category in Resources.LoadAll<BuildingCategory>("Scriptables/Categories"))
        {
            if (grid?.Transform.Find(category.tilemap.ToString())?.GetComponent<TilemapRenderer>() is { } renderer)
            {
                renderer.SortingOrder = category.sortingOrder;
            }
        }
    }

    /// <summary>The asset tables by kind (the first asset of a kind wins) and the layers in their walk order.</summary>
    public void SetBuildingObjs()
    {
        foreach (var asset in Resources.LoadAll<BuildingObjectBase>(BattleResManager.BuildableFolder))
        {
            if (!allBuildingObjs.TryAdd(asset.tileName, asset))
            {
                Debugger.Log("名字 " + asset.tileName + " 有重复项！必须保证唯一性 请检查设置或者代码！");
            }
        }
        foreach (var brush in Resources.LoadAll<CustomPrefabBrush>(BattleResManager.BrushFolder))
        {
            if (!allPrefabBrushes.TryAdd(brush.tileName, brush))
            {
                Debugger.LogError("名字 " + brush.Name + " 有重复项！" + brush.tileName + "  必须保证唯一性 请检查设置或者代码！");
            }
        }
        var ascending = new Dictionary<TilemapName, Tilemap>();
        foreach (var name in Enum.GetValues<TilemapName>().Order())
        {
            if (selfTransform?.Find("Grid22/" + name)?.GetComponent<Tilemap>() is { } map)
            {
                ascending[name] = map;
            }
        }
        tilemaps = new Dictionary<TilemapName, Tilemap>();
        foreach (var name in ascending.Keys.OrderDescending())
        {
            tilemaps[name] = ascending[name];
        }
        previewMap = tilemaps.TryGetValue(TilemapName.PreviewMap, out var preview) ? preview.SceneObject : null;
    }

    /// <summary>The ring of walls on the grid's edge cells (124 on 32 × 32) and the area inside it where drawing is permitted.</summary>
    public void OutLineWall()
    {
        int w = size[0], h = size[1];
        permitBounds = new BoundsInt(new Vector3Int(1, 1, 0), new Vector3Int(w - 2, h - 2, 0));
        var wall = allBuildingObjs.TryGetValue(TileName.Wall0, out var asset) ? asset.tileBase : null;
        if (environmentMap is null || wall is null)
        {
            Debugger.LogError("the editor's outline wall has no layer or no wall tile");
            return;
        }
        for (var x = 0; x < w; x++)
        {
            environmentMap.SetTile(new Vector3Int(x, 0, 0), wall);
            environmentMap.SetTile(new Vector3Int(x, h - 1, 0), wall);
        }
        for (var y = 1; y < h - 1; y++)
        {
            environmentMap.SetTile(new Vector3Int(0, y, 0), wall);
            environmentMap.SetTile(new Vector3Int(w - 1, y, 0), wall);
        }
    }

    /// <summary>
    /// Fills the grid from the record being edited: the one handed in, or the local map of the key.
    /// A key the local maps do not hold opens a blank map. Cells outside the grid are dropped first.
    /// </summary>
    public void LoadConfigBuild()
    {
        var record = continouMapData;
        if (continousMapId != -1)
        {
            var locals = PlayerCtr.Instance.CurPlayer?.CurPrefabMapDatas;
            if (locals is not null && locals.TryGetValue(continousMapId, out var stored))
            {
                record = stored;
                continouMapData = stored;
            }
            else
            {
                Debugger.LogError("the local maps hold no map " + continousMapId + ": the editor opens a blank map");
                continousMapId = -1;
                continouMapData = null;
                record = null;
            }
        }
        if (record is not null && selfTransform is not null)
        {
            var res = BattleResManager.Instance;
            res.initTilemaps(selfTransform);
            res.SetTileAndPrefab2Tilemaps(InsideGrid(record.tilemapDatas));
        }
        SetLinkBetweenElements();
    }

    /// <summary>
    /// The record's layers with only the entries the editor's grid can hold: cells 0 to 31 on x and
    /// y at z 0, at most one grid's worth of entries a layer. The record itself is left as it is.
    /// </summary>
    public List<TilemapData> InsideGrid(List<TilemapData>? datas)
    {
        var kept = new List<TilemapData>();
        if (datas is null)
        {
            return kept;
        }
        var perLayer = size[0] * size[1];
        foreach (var data in datas)
        {
            if (data is null)
            {
                continue;
            }
            var copy = new TilemapData { mapName = data.mapName };
            var outside = 0;
            var over = 0;
            foreach (var tile in data.tiles ?? [])
            {
                if (tile?.position is not { Length: 3 } p || p[0] < 0 || p[0] >= size[0] || p[1] < 0 || p[1] >= size[1] || p[2] != 0)
                {
                    outside++;
                }
                else if (copy.tiles!.Count >= perLayer)
                {
                    over++;
                }
                else
                {
                    copy.tiles.Add(tile);
                }
            }
            if (outside > 0)
            {
                Debugger.LogError($"{data.mapName}: {outside} entries lie outside the editor's {size[0]} × {size[1]} grid; ignored");
            }
            if (over > 0)
            {
                Debugger.LogError($"{data.mapName}: {over} entries beyond {perLayer} a layer; ignored");
            }
            kept.Add(copy);
        }
        return kept;
    }

    /// <summary>Each eye takes the first free trigger standing in the cell of its trigger zone; one without stays unlinked.</summary>
    public void SetLinkBetweenElements()
    {
        if (!tilemaps.TryGetValue(TilemapName.MonsterMap, out var monsters) || !tilemaps.TryGetValue(TilemapName.TriggerMap, out var triggers) || grid is null)
        {
            return;
        }
        foreach (var eye in monsters.Transform.Children.ToList())
        {
            var brush = Util.GetPrefabBrushByPrefab(eye.SceneObject.Name);
            if (brush?.tileName is not (TileName.Eye or TileName.Eye1 or TileName.Eye2 or TileName.Eye3)
                || eye.Find("Trigger") is not { } zone || eye.GetComponent<TrackEye>() is not { } trackEye)
            {
                continue;
            }
            var cell = grid.WorldToCell(zone.Position);
            foreach (var candidate in Util.GetPrefabTiles(triggers.Transform, cell))
            {
                if (candidate.GetComponent<TrackEyeAct>() is { } act && !EngineObject.IsAlive(act.LinkTrackEye))
                {
                    act.LinkTrackEye = eye.SceneObject;
                    trackEye.LinkTrackEyeAct = candidate.SceneObject;
                    break;
                }
            }
        }
    }

    /// <summary>Key of the first layer, in walk order, that is the given tilemap; <see cref="TilemapName.EnvironmentMap"/> when none is.</summary>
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

    public CustomPrefabBrush? GetPrefabBrushByPrefab(string? name) =>
        allPrefabBrushes.Values.FirstOrDefault(b => b.prefab is not null && b.prefab.Name == name);

    public void BeforeChangeSetting(EditMode newEditMode) { }
}
