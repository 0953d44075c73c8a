using VaultRunner.Engine;

namespace VaultRunner;

// The level objects of each piece, found once by their names when the piece is collected, and the
// switches of traps and monsters over every live piece.
public sealed partial class EndlessManager
{
    public const string WaterPath = "Prefab/Water";

    private Dictionary<int, List<IBreathColor>> breathColorObjs = new();
    private Dictionary<int, List<Bat>> bats = new();
    private Dictionary<int, List<TrackEye>> eyes = new();
    private Dictionary<int, List<Ladder>> ladders = new();
    private Dictionary<int, List<Arrow>> arrowTraps = new();
    private Dictionary<int, List<Puffy>> puffyTraps = new();
    private Dictionary<int, List<TriggerStingTrap>> triggerTraps = new();
    private Dictionary<int, Dictionary<int, List<Portal>>> portals = new();

    // A puffer's cycle starts once, at its first switch-on.
    private readonly HashSet<Puffy> startedPuffers = new();

#pragma warning disable IDE1006 // the pickups and barriers remove themselves through these names
    public Dictionary<int, List<Bean>> beans { get; private set; } = new();

    public Dictionary<int, List<Coin>> coins { get; private set; } = new();

    public Dictionary<int, List<Star>> stars { get; private set; } = new();

    public Dictionary<int, List<Barrier>> barriers { get; private set; } = new();
#pragma warning restore IDE1006

    public IReadOnlyDictionary<int, List<IBreathColor>> BreathColorObjs => breathColorObjs;

    public IReadOnlyDictionary<int, Dictionary<int, List<Portal>>> Portals => portals;

    public IReadOnlyDictionary<int, List<TrackEye>> Eyes => eyes;

    private IEnumerable<System.Collections.IDictionary> PerPieceMaps() =>
        [breathColorObjs, bats, eyes, ladders, arrowTraps, puffyTraps, triggerTraps, portals, beans, coins, stars, barriers];

    /// <summary>Empties every per-piece map, the wall tilemaps and the faded sprites; once per run.</summary>
    public void ObjCollectionsInit()
    {
        foreach (var map in PerPieceMaps())
        {
            map.Clear();
        }
        portals = new Dictionary<int, Dictionary<int, List<Portal>>>();
        tilemaps = Util.ResetList(tilemaps);
        allSrs = Util.ResetList(allSrs);
        startedPuffers.Clear();
    }

    /// <summary>Forgets the listed pieces in every per-piece map and in <see cref="endlessLvls"/>.</summary>
    public void ClearObjsCollections(List<int> needClearIdx)
    {
        foreach (var key in needClearIdx)
        {
            endlessLvls.Remove(key);
            foreach (var map in PerPieceMaps())
            {
                map.Remove(key);
            }
        }
        startedPuffers.RemoveWhere(static p => p == null);
    }

    /// <summary>
    /// A collected pickup or a broken barrier leaves its kind's list and the pulse list under the two
    /// keys of the current climb: 0 and 1 in stage 1, else 2L − 3 (the middle piece below) and
    /// 2L − 2 (the normal piece). One in the middle piece above stays listed.
    /// </summary>
    public void Leave<T>(Dictionary<int, List<T>> kindLists, T obj) where T : IBreathColor
    {
        var key = CurPlayLvl == 1 ? 0 : 2 * CurPlayLvl - 3;
        foreach (var k in new[] { key, key + 1 })
        {
            if (kindLists.TryGetValue(k, out var list))
            {
                list.Remove(obj);
            }
            if (breathColorObjs.TryGetValue(k, out var pulse))
            {
                pulse.Remove(obj);
            }
        }
    }

    /// <summary>The portals of a pair number in the piece that holds <paramref name="portal"/>; a middle piece's portal finds its partner in its own piece.</summary>
    public List<Portal>? PortalPairOf(Portal portal, int pair)
    {
        foreach (var (key, piece) in endlessLvls)
        {
            if (piece != null && portal.Transform.IsChildOf(piece.Transform))
            {
                return portals.TryGetValue(key, out var map) ? map.GetValueOrDefault(pair) : null;
            }
        }
        return null;
    }

    /// <summary>Collects the objects of piece <paramref name="setKey"/> by name; with <paramref name="init"/> they and the walls start transparent for the fade-in.</summary>
    public void SetObjs(int setKey, bool init)
    {
        if (!endlessLvls.TryGetValue(setKey, out var piece))
        {
            return;
        }
        var grid = piece.Transform.Find("Grid22");
        var interActMap = grid?.Find(nameof(TilemapName.InterActMap));
        var trapActMap = grid?.Find(nameof(TilemapName.TrapActMap));
        var monsterMap = grid?.Find(nameof(TilemapName.MonsterMap));
        var wall = grid?.Find(nameof(TilemapName.Wallmap22));
        if (wall?.GetComponent<TilemapRenderer>() is { } wallRenderer)
        {
            wallRenderer.SortingLayerName = "Ground";
        }
        var found = LevelObjectLists.Collect(grid, wall?.GetComponent<StaticWall>(), LevelObjectLists.endlessEyes);
        bats[setKey] = found.Bats;
        eyes[setKey] = found.Eyes;
        arrowTraps[setKey] = found.Arrows;
        puffyTraps[setKey] = found.Puffers;
        triggerTraps[setKey] = found.Stings;
        beans[setKey] = found.Beans;
        coins[setKey] = found.Coins;
        stars[setKey] = found.Stars;
        barriers[setKey] = found.Barriers;
        ladders[setKey] = found.Ladders;
        portals[setKey] = found.Portals;
        breathColorObjs[setKey] = found.Pulse;
        MakeSharedObjects(piece.Transform, monsterMap);
        if (!init)
        {
            return;
        }
        foreach (var map in new[] { interActMap, trapActMap, monsterMap })
        {
            if (map is not null)
            {
                allSrs.AddRange(map.SceneObject.GetComponentsInChildren<SpriteRenderer>(true));
            }
        }
        foreach (var sr in allSrs)
        {
            sr.Color = sr.Color.WithAlpha(0);
        }
        if (wall?.GetComponent<Tilemap>() is { } wallTilemap)
        {
            tilemaps.Add(wallTilemap);
            wallTilemap.Color = wallTilemap.Color.WithAlpha(0);
        }
    }

    /// <summary>The flash sprite (made once, kept for later runs) and the run's water, both hanging under no piece.</summary>
    private void MakeSharedObjects(Transform piece, Transform? monsterMap)
    {
        if ((blingSr is null || blingSr == null) && Resources.Load<SceneObject>(BattleObjManager.BlingPath) is { } bling)
        {
            var b = Instantiate(bling, piece);
            b.Transform.SetParent(null, true);
            b.Transform.SetAsFirstSibling();
            blingSr = b.GetComponent<SpriteRenderer>();
        }
        if ((water is null || water == null) && BattleDataManager.Instance.isWaterOn && Resources.Load<SceneObject>(WaterPath) is { } template)
        {
            var made = Instantiate(template, monsterMap ?? piece);
            water = made.GetComponent<Water>();
            if (water is not null)
            {
                water.waterSpd = 12;
            }
            made.Transform.SetParent(null, true);
        }
    }

    public void TrapStatusSet(bool trapOn)
    {
        foreach (var arrow in arrowTraps.Values.SelectMany(static l => l))
        {
            arrow.CanShoot = trapOn;
            if (trapOn && !arrow.hasMove)
            {
                arrow.StartRoutine(arrow.Shoot());
                arrow.hasMove = true;
            }
        }
        foreach (var puffy in puffyTraps.Values.SelectMany(static l => l))
        {
            puffy.CanExpand = trapOn;
            if (trapOn && startedPuffers.Add(puffy))
            {
                puffy.StartRoutine(puffy.ExpandAndShrinkIE());
            }
        }
        foreach (var ladder in ladders.Values.SelectMany(static l => l))
        {
            ladder.forceStop = !trapOn;
        }
        if (water is not null && water != null && trapOn)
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
        foreach (var bat in bats.Values.SelectMany(static l => l))
        {
            if (monsterOn && !bat.isMoveInit)
            {
                StartRoutine(bat.WaitForNextRound());
            }
            bat.forceStop = !monsterOn;
        }
        foreach (var eye in eyes.Values.SelectMany(static l => l))
        {
            eye.forceStop = !monsterOn;
        }
    }

    /// <summary>Both switches at every call; the mode keeps no on/off state.</summary>
    public void TrapMonsterStatusSet(bool enabled)
    {
        TrapStatusSet(enabled);
        MonsterStatusSet(enabled);
    }

    public void Beans2Coin(bool enabled)
    {
        foreach (var bean in beans.Values.SelectMany(static l => l))
        {
            if (bean != null)
            {
                bean.Turn2Coin(enabled);
            }
        }
    }
}
