/*
 * Keeps the level objects of each endless piece in dictionaries keyed by the piece's key, so that
 * a whole kind can be switched without searching the scene. ObjCollectionsInit empties them for a
 * run, SetObjs fills the entries of one piece already present in endlessLvls, and
 * ClearObjsCollections drops the entries of pieces that go. The switch methods flatten these
 * dictionaries and pass the on or off state to the objects in them. The flash sprite and the water
 * belong to no piece and are created on demand while a piece is collected.
 */
using VaultRunner.Engine;

namespace VaultRunner;

// The level objects of each piece, found once by their names when the piece is collected, and the
// switches of traps and monsters over every live piece.
public sealed partial class EndlessManager
{
    public const string WaterPath = "Prefab/Water";

    /// <summary>
    /// Each list holds the piece's wall first, then its traps, then its interactions, because
    /// SetObjs and CollectInteractions append to one shared list in that order.
    /// </summary>
    private Dictionary<int, List<IBreathColor>> breathColorObjs = new();
    private Dictionary<int, List<Bat>> bats = new();
    private Dictionary<int, List<TrackEye>> eyes = new();
    private Dictionary<int, List<Ladder>> ladders = new();
    private Dictionary<int, List<Arrow>> arrowTraps = new();
    private Dictionary<int, List<Puffy>> puffyTraps = new();
    private Dictionary<int, List<TriggerStingTrap>> triggerTraps = new();
    /// <summary>
    /// The outer key is the piece, the inner key the pair number, so the same number used in two
    /// pieces gives two separate lists.
    /// </summary>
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

    /// <summary>
    /// The non-generic interface lets maps with different value types be cleared and trimmed in one
    /// loop. The array is built from the current fields at each call, so a replaced map is picked
    /// up. A new per-piece map must be listed here, or its entries outlive their piece.
    /// </summary>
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
        // Removing a key that a map does not hold does nothing, so a listed piece need not have
        // been collected.
        foreach (var key in needClearIdx)
        {
            endlessLvls.Remove(key);
            foreach (var map in PerPieceMaps())
            {
                map.Remove(key);
            }
        }
        // This set is not keyed by piece and cannot be trimmed by key like the maps, so entries
        // that compare equal to null are dropped instead.
        startedPuffers.RemoveWhere(static p => p == null);
    }

    /// <summary>The portals of a pair number in the piece that holds <paramref name="portal"/>; a middle piece's portal finds its partner in its own piece.</summary>
    public List<Portal>? PortalPairOf(Portal portal, int pair)
    {
        // The owning piece is found through the transform hierarchy, since a portal does not say
        // which key it was collected under. The result is null when no piece contains the portal,
        // when that piece has no portal map, or when the pair number is unknown there. Callers
        // must handle null.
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
        // The piece must be in endlessLvls before this call; otherwise nothing is collected. The
        // per-piece lists are built anew and assigned by key, so collecting a piece again replaces
        // its entries rather than doubling them.
        if (!endlessLvls.TryGetValue(setKey, out var piece))
        {
            return;
        }
        // A missing grid or tilemap leaves its variable null, and ChildrenOf then yields nothing,
        // so the piece still gets empty lists instead of missing keys.
        var grid = piece.Transform.Find("Grid22");
        var interActMap = grid?.Find(nameof(TilemapName.InterActMap));
        var trapActMap = grid?.Find(nameof(TilemapName.TrapActMap));
        var monsterMap = grid?.Find(nameof(TilemapName.MonsterMap));
        var wall = grid?.Find(nameof(TilemapName.Wallmap22));
        if (wall?.GetComponent<TilemapRenderer>() is { } wallRenderer)
        {
            wallRenderer.SortingLayerName = "Ground";
        }
        var pulse = new List<IBreathColor>();
        if (wall?.GetComponent<StaticWall>() is { } staticWall)
        {
            pulse.Add(staticWall);
        }
        var pieceBats = new List<Bat>();
        var pieceEyes = new List<TrackEye>();
        foreach (var child in ChildrenOf(monsterMap))
        {
            switch (child.SceneObject.Name)
            {
                // The name picks the kind and the component confirms it; a child named "Bat"
                // without a Bat component matches no case and is skipped.
                case "Bat" when child.GetComponent<Bat>() is { } bat:
                    pieceBats.Add(bat);
                    break;
                case "Eye" when child.GetComponent<TrackEye>() is { } eye:
                    pieceEyes.Add(eye);
                    break;
            }
        }
        bats[setKey] = pieceBats;
        eyes[setKey] = pieceEyes;
        var arrows = new List<Arrow>();
        var puffers = new List<Puffy>();
        var stings = new List<TriggerStingTrap>();
        foreach (var child in ChildrenOf(trapActMap))
        {
            switch (child.SceneObject.Name)
            {
                // The Arrow component sits on the trap's bullet child, not on the trap itself, so
                // the list holds the bullet's component.
                case "ArrowTrap" when child.Find(ObjectParameters.ArrowBullet)?.GetComponent<Arrow>() is { } arrow:
                    arrows.Add(arrow);
                    pulse.Add(arrow);
                    break;
                case "PuffyTrap" when child.GetComponent<Puffy>() is { } puffy:
                    puffers.Add(puffy);
                    pulse.Add(puffy);
                    break;
                case "ToggleStingTrap0" or "ToggleStingTrap1" when child.GetComponent<TriggerStingTrap>() is { } sting:
                    stings.Add(sting);
                    pulse.Add(sting);
                    break;
            }
        }
        arrowTraps[setKey] = arrows;
        puffyTraps[setKey] = puffers;
        triggerTraps[setKey] = stings;
        CollectInteractions(setKey, interActMap, pulse);
        breathColorObjs[setKey] = pulse;
        // Runs before the sprites are gathered below: the flash and the water are detached from
        // the piece by then, so the fade-in list does not pick them up through its tilemaps.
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
        // Only the alpha goes to zero; red, green and blue stay, so a fade-in can restore the look
        // by raising alpha alone.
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

    /// <summary>
    /// Adds beans, coins, stars and barriers to the pulse list as well as to their own; ladders and
    /// portals do not pulse and get only their own collection.
    /// </summary>
    private void CollectInteractions(int setKey, Transform? interActMap, List<IBreathColor> pulse)
    {
        var pieceBeans = new List<Bean>();
        var pieceCoins = new List<Coin>();
        var pieceStars = new List<Star>();
        var pieceBarriers = new List<Barrier>();
        var pieceLadders = new List<Ladder>();
        var piecePortals = new Dictionary<int, List<Portal>>();
        foreach (var child in ChildrenOf(interActMap))
        {
            switch (child.SceneObject.Name)
            {
                case "Bean" when child.GetComponent<Bean>() is { } bean:
                    pieceBeans.Add(bean);
                    pulse.Add(bean);
                    break;
                case "Coin" when child.GetComponent<Coin>() is { } coin:
                    pieceCoins.Add(coin);
                    pulse.Add(coin);
                    break;
                case "Star" when child.GetComponent<Star>() is { } star:
                    pieceStars.Add(star);
                    pulse.Add(star);
                    break;
                case "Barrier" when child.GetComponent<Barrier>() is { } barrier:
                    pieceBarriers.Add(barrier);
                    pulse.Add(barrier);
                    break;
                case "Ladder" when child.GetComponent<Ladder>() is { } ladder:
                    pieceLadders.Add(ladder);
                    break;
                case "Portal" when child.GetComponent<Portal>() is { } portal:
                    BattleObjManager.AddPortal(piecePortals, child, portal);
                    break;
            }
        }
        beans[setKey] = pieceBeans;
        coins[setKey] = pieceCoins;
        stars[setKey] = pieceStars;
        barriers[setKey] = pieceBarriers;
        ladders[setKey] = pieceLadders;
        portals[setKey] = piecePortals;
        // Gets this piece's portals alone, so number 3 used twice here and twice in another piece
        // counts as two in each, not four.
        BattleObjManager.ReportCrowdedPairs(piecePortals);
    }

    /// <summary>The flash sprite (made once, kept for later runs) and the run's water, both hanging under no piece.</summary>
    private void MakeSharedObjects(Transform piece, Transform? monsterMap)
    {
        // The resource is loaded only when there is no flash sprite yet, because the conditions
        // are tested from left to right.
        if ((blingSr is null || blingSr == null) && Resources.Load<SceneObject>(BattleObjManager.BlingPath) is { } bling)
        {
            var b = Instantiate(bling, piece);
            // Once detached, the flash is no longer under the piece and does not go with it when
            // the piece is removed.
            b.Transform.SetParent(null, true);
            b.Transform.SetAsFirstSibling();
            blingSr = b.GetComponent<SpriteRenderer>();
        }
        // Water is made only in runs with isWaterOn set. It is placed under the monster map, or
        // under the piece if there is none, and then detached like the flash.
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

    /// <summary>
    /// Copies the children so that reparenting one during the loop does not disturb the
    /// enumeration; a missing map gives an empty sequence.
    /// </summary>
    private static IEnumerable<Transform> ChildrenOf(Transform? map) => map is null ? [] : map.Children.ToArray();

    /// <summary>
    /// May be called repeatedly with the same value: the flags are written again, but the guards
    /// below keep a shooting or puffing routine from being started a second time on the same trap.
    /// </summary>
    public void TrapStatusSet(bool trapOn)
    {
        foreach (var arrow in arrowTraps.Values.SelectMany(static l => l))
        {
            arrow.CanShoot = trapOn;
            // The flag turns shooting on and off at each call, while the routine is started only
            // if hasMove is still false. Without that check every switch-on would add another
            // shooting routine to the arrow.
            if (trapOn && !arrow.hasMove)
            {
                arrow.StartRoutine(arrow.Shoot());
                arrow.hasMove = true;
            }
        }
        foreach (var puffy in puffyTraps.Values.SelectMany(static l => l))
        {
            puffy.CanExpand = trapOn;
            // Add returns true only for a puffer not yet in the set, and it is not reached when
            // switching off. For the calls off, on, off, on, the routine starts at the second call
            // only.
            if (trapOn && startedPuffers.Add(puffy))
            {
                puffy.StartRoutine(puffy.ExpandAndShrinkIE());
            }
        }
        foreach (var ladder in ladders.Values.SelectMany(static l => l))
        {
            ladder.forceStop = !trapOn;
        }
        // Reacts to switching on only; switching off leaves the water's flags as they are. Each
        // flag is written only when it has to change.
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
                // The routine is started on this manager, not on the bat, unlike the trap
                // routines, which run on the traps themselves.
                StartRoutine(bat.WaitForNextRound());
            }
            bat.forceStop = !monsterOn;
        }
        foreach (var eye in eyes.Values.SelectMany(static l => l))
        {
            // The monsters' flag means stop, so the switch is inverted: on clears forceStop, off
            // sets it.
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
        // SelectMany walks the live lists lazily, so Turn2Coin must not add or remove beans during
        // this loop; changing a List while it is enumerated throws. Entries that compare equal to
        // null are passed over.
        foreach (var bean in beans.Values.SelectMany(static l => l))
        {
            if (bean != null)
            {
                bean.Turn2Coin(enabled);
            }
        }
    }
}
