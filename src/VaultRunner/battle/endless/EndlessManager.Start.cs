using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The start of the run proper (hero, cameras, door, fade-in, HUD, clock, music) and the services
// the hero asks for during it: the flash, the revival point.
public sealed partial class EndlessManager
{
    /// <summary>Starts the run proper once: the hero at piece 0's spawn door, the cameras, the door and the fade-in.</summary>
    public void SubInit()
    {
        if (isSubInit)
        {
            return;
        }
        isSubInit = true;
        BattleDataManager.Instance.SubInit();
        bornPoint = BattleStart.SpawnDoorIn(endlessLvls.TryGetValue(0, out var first) ? first.Transform.Find("Grid22") : null);
        playerCha = BattleStart.SpawnHero(bornPoint, "the begin piece has no spawn door");
        if (playerCha is null)
        {
            return;
        }
        heroCtr = playerCha.GetComponent<HeroCtr>();
        BindCameras();
        LvlBeginAnime();
        BattleStart.StartPulse(breathColorObjs.Values.SelectMany(static l => l));
        StartRoutine(BgmCtrl());
    }

    private static IEnumerator BgmCtrl() => BattleStart.Bgm();

    private void BindCameras()
    {
        var main = BattleObjManager.EnsureMainCamera();
        if (main is null)
        {
            return;
        }
        virtualCamera = Util.BattleVirtualCamera(main);
        ppCamera = main.GetComponent<PixelPerfectCamera>();
        if (virtualCamera is not null)
        {
            virtualCamera.SoftZoneWidth = 0;
            virtualCamera.DeadZoneWidth = 0;
            // the run keeps its hero at the centre, wherever a level before it placed its target
            virtualCamera.ScreenX = 0.5f;
            virtualCamera.ScreenY = 0.5f;
            virtualCamera.Follow = playerCha?.Transform;
        }
        if (ppCamera is not null)
        {
            ppCamera.AssetsPixelsPerUnit = 7;
        }
    }

    /// <summary>The HUD opened hidden, the door, the hero's entrance, the fade-in, then the HUD, the framing and the run's clock.</summary>
    public void LvlBeginAnime() => BattleStart.BeginAnime(this, bornPoint, heroCtr, false, showObj, () =>
    {
        if (virtualCamera is not null)
        {
            virtualCamera.SoftZoneWidth = 2;
            virtualCamera.DeadZoneWidth = 2;
        }
        beginStamp = GameTools.GetTimeStampBySecond();
    });

    /// <summary>The first two pieces' objects and walls fade in over 25 steps of at least 0.03 s.</summary>
#pragma warning disable IDE1006 // reached as EndlessManager.showObj
    public IEnumerator showObj(Action? callback) => BattleStart.FadeIn(allSrs, tilemaps, null, callback);
#pragma warning restore IDE1006

    /// <summary>
    /// The revival point: the check point touched last while it is live, else the spawn door while
    /// its piece is live, else where the hero last stood in a live piece.
    /// </summary>
    public Vector3 RevivalPoint()
    {
        var check = BattleDataManager.Instance.CheckPoint;
        if (check is not null && check != null)
        {
            return check.Transform.Position;
        }
        if (bornPoint is not null && bornPoint != null)
        {
            return bornPoint.Transform.Position - new Vector3(0, 2, 0);
        }
        return restPoint ?? heroCtr?.Transform.Position ?? Vector3.Zero;
    }

    /// <summary>Places the hero at the revival point at once.</summary>
    public void ResurrectPlayerPos()
    {
        var point = RevivalPoint();
        if (heroCtr is not null)
        {
            StartRoutine(heroCtr.MoveInstantly(point, null));
        }
    }

    /// <summary>The flash at the hero: two quick blinks, then a slower one; only the opacity changes.</summary>
    public void PlayBlingEffect()
    {
        heroCtr ??= playerCha?.GetComponent<HeroCtr>();
        if (blingSr is null || blingSr == null)
        {
            return;
        }
        var sr = blingSr;
        if (heroCtr is not null)
        {
            sr.Transform.Position = heroCtr.Transform.Position;
        }
        BattleObjManager.Blink(sr);
    }
}
