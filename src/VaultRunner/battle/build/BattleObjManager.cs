using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Runs one level in every play type but the endless mode. <see cref="Init"/> builds the level and
/// collects its objects by name (transparent, traps and monsters off); <see cref="SubInit"/> starts
/// the battle proper: the hero at the spawn door, the camera, the door, the fade-in. Play reads the
/// lists and never searches the scene again. <see cref="EndLvl"/> empties them and, after a win,
/// opens the right window 1.5 s later. The partial file beside this one holds the start of play.
/// </summary>
public sealed partial class BattleObjManager : SceneSingleton<BattleObjManager>
{
    public const string CharacterPrefix = "Character";
    public const string BlingPath = "Prefab/BackBling";
    public const string WaterPath = "Prefab/Water";
    public const string OutlineWallPath = "Scriptables/Buildables/NormalWall";

    public SceneObject? playerCha;
    public SceneObject? bornPoint;
    public Transform? curLvlTransform;
    public Transform? interActMap;
    public Transform? trapActMap;
    public Transform? monsterMap;
    public Transform? triggerMap;
    public StaticWall? wallMap;
    public VirtualCamera? virtualCamera;
    public PixelPerfectCamera? ppCamera;
    public SpriteRenderer? blingSr;
    public BattleDataManager? battleDataMgr;
    public bool isSubInit;
    public List<Tilemap> tilemaps = new();
    public List<SpriteRenderer> allSrs = new();
    // the sprites of allSrs that fade in: all but those under an eye's trigger
    private List<SpriteRenderer> fadingSrs = new();
    public List<CheckPoint> checkPoints = new();
    public List<Bat> bats = new();
    public List<TrackEye> eyes = new();
    public List<Ladder> ladders = new();
    public List<Arrow> arrowTraps = new();
    public List<Puffy> puffyTraps = new();
    public List<TriggerStingTrap> triggerTraps = new();
    public List<IBreathColor> breathWalls = new();
    public Dictionary<int, List<Portal>> portals = new();
    public int mapId = -1;
    public PrefabMapData? prefabMapData;
    public Action? initCallback;
    private Tilemap? wallTilemap;

#pragma warning disable IDE1006 // the level objects are reached by these names
    public Transform? grid22 => curLvlTransform?.Find("Grid22");

    public HeroCtr? heroCtr { get; private set; }

    public bool IsTrapAndMonsterOn { get; private set; }

    public PrefabMapData? curPrefabMapData { get; private set; }

    public List<Bean> beans { get; private set; } = new();

    public List<Coin> coins { get; private set; } = new();

    public List<Star> stars { get; private set; } = new();

    public List<Barrier> barriers { get; private set; } = new();

    public Water? water { get; private set; }
#pragma warning restore IDE1006

    /// <summary>Builds a level: from a ready-made object, from a given record or player map, or from the level's own record.</summary>
    public void Init(int mapId, PrefabMapData? prefabMapData, Action? callback)
    {
        StopAllRoutines();
        this.mapId = mapId;
        this.prefabMapData = prefabMapData;
        initCallback = callback;
        curPrefabMapData = prefabMapData;
        battleDataMgr = BattleDataManager.Instance;
        SceneObject copy;
        if (battleDataMgr.straightTrans is { } straight && straight != null)
        {
            copy = Instantiate(straight.SceneObject);
        }
        else if (mapId != -1 || prefabMapData is not null)
        {
            var template = Resources.Load<SceneObject>(BattleResManager.LevelTemplatePath);
            if (template is null)
            {
                Debugger.LogError("the level template \"" + BattleResManager.LevelTemplatePath + "\" is missing");
                return;
            }
            copy = Instantiate(template);
        }
        else
        {
            BattleResManager.Instance.GetGameLvls(battleDataMgr.CurLvl, SetCurLvlTrans);
            return;
        }
        curLvlTransform = copy.Transform;
        SetCurLvlTrans(copy.Transform);
    }

    /// <summary>The second half of the build: find the maps, fill, collect, start transparent.</summary>
    public void SetCurLvlTrans(Transform level)
    {
        Util.ResetCameraRotate();
        battleDataMgr ??= BattleDataManager.Instance;
        curLvlTransform = level;
        level.SceneObject.SetActive(false);
        var grid = level.Find("Grid22");
        interActMap = grid?.Find(nameof(TilemapName.InterActMap));
        trapActMap = grid?.Find(nameof(TilemapName.TrapActMap));
        monsterMap = grid?.Find(nameof(TilemapName.MonsterMap));
        triggerMap = grid?.Find(nameof(TilemapName.TriggerMap));
        var wall = grid?.Find(nameof(TilemapName.Wallmap22));
        wallMap = wall?.GetComponent<StaticWall>();
        wallTilemap = wall?.GetComponent<Tilemap>();
        if (wall?.GetComponent<TilemapRenderer>() is { } wallRenderer)
        {
            wallRenderer.SortingLayerName = "Ground";
        }
        if (Resources.Load<SceneObject>(BlingPath) is { } bling)
        {
            var b = Instantiate(bling, level);
            b.Transform.SetAsFirstSibling();
            blingSr = b.GetComponent<SpriteRenderer>();
        }
        var res = BattleResManager.Instance;
        if (prefabMapData is not null)
        {
            res.initTilemaps(level);
            res.SetTileAndPrefab2Tilemaps(prefabMapData.tilemapDatas);
        }
        else if (mapId != -1 && PlayerCtr.Instance.CurPlayer is { } player && player.CurPrefabMapDatas.TryGetValue(mapId, out var own))
        {
            res.initTilemaps(level);
            res.SetTileAndPrefab2Tilemaps(own.tilemapDatas);
        }
        if (battleDataMgr.curPlayType is BattleDataManager.PlayType.EditPlay or BattleDataManager.PlayType.CityMode)
        {
            OutLineWall(grid);
        }
        SetObjs(grid);
        battleDataMgr.AllBeanNum = beans.Count;
        battleDataMgr.AllCoinNum = coins.Count;
        tilemaps = new List<Tilemap>();
        level.SceneObject.SetActive(true);
        allSrs = new List<SpriteRenderer>();
        foreach (var map in new[] { interActMap, trapActMap, monsterMap, triggerMap })
        {
            if (map is not null)
            {
                allSrs.AddRange(map.SceneObject.GetComponentsInChildren<SpriteRenderer>(true));
            }
        }
        // which sprites fade in is settled here, where every sprite is touched anyway: the eye's
        // trigger sprites stay clear (asked at the fade's first step, this walk up to each parent
        // cost a heavy map's frame twice the others)
        fadingSrs = new List<SpriteRenderer>(allSrs.Count);
        foreach (var sr in allSrs)
        {
            sr.Color = sr.Color.WithAlpha(0);
            if (sr.Transform.Parent?.SceneObject.Name != BuildingCreator.TriggerTemplateName)
            {
                fadingSrs.Add(sr);
            }
        }
        if (wallTilemap is not null)
        {
            tilemaps.Add(wallTilemap);
            wallTilemap.Color = wallTilemap.Color.WithAlpha(0);
        }
        if (GlobalConfig.CurGameVersion != GameVersion.Ghost)
        {
            foreach (var b in breathWalls)
            {
                b.WallMapColorInit();
            }
        }
        TrapStatusSet(false);
        MonsterStatusSet(false);
        IsTrapAndMonsterOn = false;
        isSubInit = false;
        // the level's objects live as long as the level: promote them now, inside the build, so
        // the first collection of play does not carry the whole level (tens of ms on a big map)
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        var callback = initCallback;
        initCallback = null;
        callback?.Invoke();
    }

    /// <summary>The ring of wall cells around the editor's 32 × 32 square on "EnvironmentMap".</summary>
    private static void OutLineWall(Transform? grid)
    {
        var map = grid?.Find(nameof(TilemapName.EnvironmentMap))?.GetComponent<Tilemap>();
        var tile = Resources.Load<BuildingObjectBase>(OutlineWallPath)?.tileBase;
        if (map is null || tile is null)
        {
            return;
        }
        for (var x = 0; x <= 31; x++)
        {
            map.SetTile(new Vector3Int(x, 0, 0), tile);
            map.SetTile(new Vector3Int(x, 31, 0), tile);
        }
        for (var y = 1; y <= 30; y++)
        {
            map.SetTile(new Vector3Int(0, y, 0), tile);
            map.SetTile(new Vector3Int(31, y, 0), tile);
        }
    }

    /// <summary>The level objects by their names, in child order, into their lists.</summary>
    private void SetObjs(Transform? grid)
    {
        var found = LevelObjectLists.Collect(grid, wallMap, LevelObjectLists.levelEyes);
        breathWalls = found.Pulse;
        bats = found.Bats;
        eyes = found.Eyes;
        arrowTraps = found.Arrows;
        puffyTraps = found.Puffers;
        triggerTraps = found.Stings;
        beans = found.Beans;
        coins = found.Coins;
        stars = found.Stars;
        barriers = found.Barriers;
        checkPoints = found.CheckPoints;
        ladders = found.Ladders;
        portals = found.Portals;
        water = null;
        if (battleDataMgr!.isWaterOn)
        {
            AddWater(grid);
        }
    }

    /// <summary>
    /// The rising water goes under the spawn door; a level whose door is "SpawnPoint_Text" gets it
    /// under that door instead of losing it.
    /// </summary>
    private void AddWater(Transform? grid)
    {
        var parent = grid?.Find("StaticMap/SpawnPoint") ?? grid?.Find("StaticMap/SpawnPoint_Text");
        if (parent is null || Resources.Load<SceneObject>(WaterPath) is not { } template)
        {
            Debugger.LogError("the rising water has no spawn door to go under; the level has no water");
            return;
        }
        water = Instantiate(template, parent).GetComponent<Water>();
        if (water is not null)
        {
            water.waterSpd = 9;
        }
    }

    public void TrapStatusSet(bool trapOn)
    {
        foreach (var arrow in arrowTraps)
        {
            arrow.CanShoot = trapOn;
            if (trapOn)
            {
                arrow.StartRoutine(arrow.Shoot());
                arrow.hasMove = true;
            }
        }
        foreach (var puffy in puffyTraps)
        {
            puffy.CanExpand = trapOn;
            if (trapOn)
            {
                puffy.StartRoutine(puffy.ExpandAndShrinkIE());
            }
        }
        foreach (var ladder in ladders)
        {
            ladder.forceStop = !trapOn;
        }
        if (water is not null && trapOn)
        {
            if (!water.StartMoving)
            {
                water.StartMoving = true;
            }
            if (water.PrepareMove)
            {
                water.PrepareMove = false;
            }
        }
    }

    public void MonsterStatusSet(bool monsterOn)
    {
        foreach (var bat in bats)
        {
            if (monsterOn && !bat.isMoveInit)
            {
                StartRoutine(bat.WaitForNextRound());
            }
            bat.forceStop = !monsterOn;
        }
        foreach (var eye in eyes)
        {
            eye.forceStop = !monsterOn;
        }
    }

    public void TrapMonsterStatusSet(bool enabled)
    {
        if (IsTrapAndMonsterOn && enabled)
        {
            return;
        }
        TrapStatusSet(enabled);
        MonsterStatusSet(enabled);
        IsTrapAndMonsterOn = enabled;
    }
}
