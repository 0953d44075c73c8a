using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The endless mode: one climb up a chain of pieces under rising water. Stage L owns the piece keys
/// 2L − 2 (the begin piece at stage 1, a normal piece later) and 2L − 1 (a middle piece). Each time
/// the hero reaches the trigger line 40 units above the join below the latest middle piece, the
/// pieces below that middle piece are destroyed, a normal and a middle piece are stacked above, the
/// hero is lifted 10 units and dashes upward, and the water speeds up. Nothing keeps a destroyed
/// piece: its object lists, its wall tilemap, its tracking eyes on the hero, a check point in it
/// and a revival point in it are dropped with it. The partial files beside this one hold the
/// object lists and the start of a run.
/// </summary>
public sealed partial class EndlessManager : SceneSingleton<EndlessManager>
{
    public const int TriggerHeight = 40;
    public const int HeroLift = 10;

    private SceneObject? midLvl;
    private SceneObject? playerCha;
    private SceneObject? bornPoint;
    private Vector3 loadNextLvlY;
    private Vector3 lockCurLvlY;
    private Vector3 tempLockCurLvlY;
    private bool inChainPart;
    private bool inRecordStop;
    private bool inRecordStart;
    private long beginStamp;
    private bool isRewardLvl;
    private string? curLvlName;
    private VirtualCamera? virtualCamera;
    private PixelPerfectCamera? ppCamera;
    private SpriteRenderer? blingSr;
    private List<SpriteRenderer> allSrs = new();

    /// <summary>The wall tilemaps of the live pieces (those faded in at the start of the run first).</summary>
    public List<Tilemap> tilemaps = new();

    private bool isSubInit;

    // Where the hero last stood in a live piece (at rest, or placed by a chain step's lift): the
    // revival point once the spawn door's piece is gone and no live check point was touched.
    private Vector3? restPoint;

    protected override void Awake()
    {
        allSrs = new List<SpriteRenderer>();
        loadNextLvlY = new Vector3(10, 10, 10);
        base.Awake();
    }

#pragma warning disable IDE1006 // the endless mode's objects are reached by these names
    public int CurPlayLvl { get; private set; }

    public string? CurLvlName => curLvlName;

    public HeroCtr? heroCtr { get; private set; }

    public Dictionary<int, SceneObject> endlessLvls { get; private set; } = new();

    public Water? water { get; private set; }

    public bool IsTrapAndMonsterOn => false;
#pragma warning restore IDE1006

    /// <summary>Seconds since the HUD was shown at the start of the run, on the calendar clock (it runs on while paused).</summary>
    public int PlayTime => (int)(GameTools.GetTimeStampBySecond() - beginStamp);

    public Vector3 LoadNextLvlY => loadNextLvlY;

    /// <summary>Starts a run: stage 1, three revives, the begin piece and the middle piece above it, everything faded out and still.</summary>
    public void EndLessInit(Action? initCallback)
    {
        StopAllRoutines();
        Util.ResetCameraRotate();
        Util.RefreshPickEndLvls();
        CurPlayLvl = 1;
        TempStoreManager.Instance.CurRevivalTimes = 3;
        endlessLvls = new Dictionary<int, SceneObject>();
        restPoint = null;
        var name = Util.GetTgtEndlessAssetPath(EndLessLvlType.Begin, -1);
        BattleResManager.Instance.GetEndLessLvls(name, piece =>
        {
            curLvlName = BattleResManager.Instance.LastInitEnelessLvl;
            piece.SceneObject.SetActive(false);
            endlessLvls[0] = piece.SceneObject;
            EndLessMidLvlGenerate();
            ObjCollectionsInit();
            foreach (var key in endlessLvls.Keys.Order().ToList())
            {
                SetObjs(key, true);
            }
            foreach (var p in endlessLvls.Values)
            {
                p.SetActive(true);
            }
            foreach (var list in breathColorObjs.Values)
            {
                foreach (var b in list)
                {
                    b.WallMapColorInit();
                }
            }
            TrapStatusSet(false);
            MonsterStatusSet(false);
            isSubInit = false;
            initCallback?.Invoke();
        });
    }

    /// <summary>Fetches and stacks the normal piece of the current stage, lifts the hero and sends it upward; returns its key.</summary>
    public int EndLessLvlGenerate()
    {
        isRewardLvl = false;
        TempStoreManager.Instance.IsAutoOn = false;
        var name = Util.GetTgtEndlessAssetPath(EndLessLvlType.Normal, CurPlayLvl);
        var piece = BattleResManager.Instance.GetEndLessLvls(name);
        var key = 2 * CurPlayLvl - 2;
        if (piece is null)
        {
            return key;
        }
        curLvlName = BattleResManager.Instance.LastInitEnelessLvl;
        piece.SceneObject.SetActive(false);
        AppendAsset(piece.SceneObject, false, true);
        endlessLvls[key] = piece.SceneObject;
        if (heroCtr is { } hero && hero != null)
        {
            var lifted = hero.Transform.Position + new Vector3(0, HeroLift, 0);
            restPoint = lifted;
            StartRoutine(hero.MoveInstantly(lifted, () => hero.MovementParameterSet(0, 1, false)));
        }
        return key;
    }

    /// <summary>Fetches and stacks the middle piece of the current stage, which moves the trigger line; returns its key.</summary>
    public int EndLessMidLvlGenerate()
    {
        var piece = BattleResManager.Instance.GetEndLessLvls(Util.GetTgtEndlessAssetPath(EndLessLvlType.Mid, -1));
        var key = 2 * CurPlayLvl - 1;
        if (piece is null)
        {
            return key;
        }
        midLvl = piece.SceneObject;
        AppendAsset(midLvl, true, false);
        endlessLvls[key] = midLvl;
        return key;
    }

    /// <summary>
    /// Places a piece on the registered piece with the highest key: the leftmost tile of the new
    /// piece's lowest wall row lands 2 units above the leftmost tile of the old piece's highest one.
    /// </summary>
    public void AppendAsset(SceneObject newAsset, bool refreshDot, bool refreshLockDot)
    {
        if (endlessLvls.Count == 0)
        {
            return;
        }
        var last = endlessLvls[endlessLvls.Keys.Max()];
        var (gl, wl) = GridAndWalls(last.Transform);
        var (gn, wn) = GridAndWalls(newAsset.Transform);
        if (gl is null || gn is null)
        {
            return;
        }
        var top = FirstTile(wl, fromTop: true);
        var gp = gl.Transform.Position;
        var t = gl.CellToWorld(top) + new Vector3(gp.X, gp.Y, 0) - last.Transform.Position + new Vector3(0, 2, 0);
        var bottom = FirstTile(wn, fromTop: false);
        var np = gn.Transform.Position;
        var b = gn.CellToWorld(bottom) + new Vector3(np.X, np.Y, 0);
        newAsset.Transform.Position += t - b;
        if (refreshDot)
        {
            loadNextLvlY = t + new Vector3(0, TriggerHeight, 0);
        }
        if (refreshLockDot)
        {
            lockCurLvlY = t;
        }
    }

    private static (Grid? Grid, Tilemap? Walls) GridAndWalls(Transform piece)
    {
        var grid = piece.Find("Grid22");
        return (grid?.GetComponent<Grid>(), grid?.Find(nameof(TilemapName.Wallmap22))?.GetComponent<Tilemap>());
    }

    /// <summary>The first cell holding a tile, rows from the top (or bottom) limit, each row left to right, limits included; (0, 0, 0) when none does.</summary>
    private static Vector3Int FirstTile(Tilemap? walls, bool fromTop)
    {
        if (walls is null || walls.TileCount == 0)
        {
            return new Vector3Int(0, 0, 0);
        }
        var bounds = walls.CellBounds;
        var (min, max) = (bounds.Min, bounds.Max);
        for (var i = 0; i <= max.Y - min.Y; i++)
        {
            var y = fromTop ? max.Y - i : min.Y + i;
            for (var x = min.X; x <= max.X; x++)
            {
                var cell = new Vector3Int(x, y, 0);
                if (walls.HasTile(cell))
                {
                    return cell;
                }
            }
        }
        return new Vector3Int(0, 0, 0);
    }

    protected override void Update()
    {
        if (!isSubInit || heroCtr is not { } hero || hero == null)
        {
            return;
        }
        if (hero.CanScoutMove && !hero.ForcePlayerStop && hero.FollowScout)
        {
            restPoint = hero.Transform.Position;
        }
        if (hero.Transform.Position.Y >= loadNextLvlY.Y)
        {
            ChainStep();
        }
        var dy = MathF.Abs(hero.Transform.Position.Y - tempLockCurLvlY.Y);
        if (inRecordStop && dy <= 26)
        {
            inRecordStop = false;
            ThirdSdk.ThirdSdkRecorder.StopRecord();
        }
        if (inRecordStart && dy <= 20)
        {
            inRecordStart = false;
            ThirdSdk.ThirdSdkRecorder.StartRecord();
            hero.movementPool.Clear();
        }
        if (inChainPart && dy <= 1)
        {
            inChainPart = false;
            SealBelow();
        }
    }

    /// <summary>Destroys the pieces below the middle piece the hero is in and stacks the next stage above it.</summary>
    public void ChainStep()
    {
        inRecordStart = inChainPart = inRecordStop = true;
        var l = CurPlayLvl;
        var gone = new List<int>();
        for (var key = 0; key <= 2 * l - 2; key++)
        {
            if (endlessLvls.TryGetValue(key, out var piece))
            {
                ForgetPiece(piece);
                Destroy(piece);
                gone.Add(key);
            }
        }
        ClearObjsCollections(gone);
        if (!isRewardLvl)
        {
            CurPlayLvl = l + 1;
        }
        var normalKey = EndLessLvlGenerate();
        var midKey = EndLessMidLvlGenerate();
        SetObjs(normalKey, false);
        SetObjs(midKey, false);
        tempLockCurLvlY = lockCurLvlY - new Vector3(0, 4, 0);
        foreach (var p in endlessLvls.Values)
        {
            p.SetActive(true);
        }
        foreach (var key in new[] { normalKey, midKey })
        {
            if (breathColorObjs.TryGetValue(key, out var list))
            {
                foreach (var b in list)
                {
                    b.WallMapColorInit();
                }
            }
        }
        TrapStatusSet(true);
        MonsterStatusSet(true);
        if (water is not null && water != null)
        {
            water.waterSpd = CurPlayLvl == 1 ? 12 : CurPlayLvl <= 6 ? 14 : 16;
        }
    }

    /// <summary>
    /// What other objects keep of a piece about to go: its wall tilemap in <see cref="tilemaps"/>,
    /// its tracking eyes on the hero, a check point in it as the battle's revival point, a rest
    /// point on it, and the spawn door when it stands in it.
    /// </summary>
    private void ForgetPiece(SceneObject piece)
    {
        var t = piece.Transform;
        tilemaps.RemoveAll(m => m == null || m.Transform.IsChildOf(t));
        if (heroCtr is { } hero && hero != null)
        {
            hero.trackEyes.RemoveAll(e => e == null || e.Transform.IsChildOf(t));
        }
        var data = BattleDataManager.Instance;
        if (data.CheckPoint is { } check && (check == null || check.Transform.IsChildOf(t)))
        {
            data.CheckPoint = null;
        }
        if (bornPoint is not null && (bornPoint == null || bornPoint.Transform.IsChildOf(t)))
        {
            bornPoint = null;
        }
    }

    /// <summary>Lays the row of wall tiles three cells below the tracking point in the new normal piece's wall tilemap.</summary>
    private void SealBelow()
    {
        if (!endlessLvls.TryGetValue(2 * CurPlayLvl - 2, out var piece))
        {
            return;
        }
        var walls = piece.Transform.Find("Grid22/" + nameof(TilemapName.Wallmap22))?.GetComponent<Tilemap>();
        if (walls is null)
        {
            return;
        }
        var c = walls.WorldToCell(tempLockCurLvlY);
        var tile = walls.GetTile(c + new Vector3Int(0, 2, 0));
        for (var i = 1; i <= 11; i++)
        {
            walls.SetTile(c + new Vector3Int(i, -3, 0), tile);
        }
    }

    /// <summary>The end of a run: the lists emptied and the routines stopped; pieces, hero and water stay for the result window.</summary>
    public void EndLvl()
    {
        foreach (var map in PerPieceMaps())
        {
            map.Clear();
        }
        portals.Clear();
        allSrs.Clear();
        AudioManager.Instance.ClearEffectSources();
        StopAllRoutines();
        Util.ResetCameraRotate();
    }

    /// <summary>Destroys the pieces, the hero and the water; the flash sprite serves the next run.</summary>
    public void DestoryAllTrans()
    {
        foreach (var piece in endlessLvls.Values)
        {
            Destroy(piece);
        }
        if (playerCha is not null)
        {
            Destroy(playerCha);
        }
        if (water is not null && water != null)
        {
            Destroy(water.SceneObject);
        }
        tilemaps.Clear();
    }
}
