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
        var data = BattleDataManager.Instance;
        data.SubInit();
        var grid = endlessLvls.TryGetValue(0, out var first) ? first.Transform.Find("Grid22") : null;
        bornPoint = (grid?.Find("StaticMap/SpawnPoint") ?? grid?.Find("StaticMap/SpawnPoint_Text"))?.SceneObject;
        var skin = data.SkinId;
        var heroName = (skin <= 9 ? BattleObjManager.CharacterPrefix + "0" : BattleObjManager.CharacterPrefix) + skin;
        var template = BattleResManager.Instance.LoadRes<SceneObject>(BattleResClass.NormalPrefab, heroName);
        if (template is null || bornPoint is null)
        {
            Debugger.LogError(template is null ? "the hero template \"" + heroName + "\" is missing" : "the begin piece has no spawn door");
            return;
        }
        playerCha = Instantiate(template, bornPoint.Transform.Position - new Vector3(0, 2, 0), Quaternion.Identity);
        heroCtr = playerCha.GetComponent<HeroCtr>();
        BindCameras();
        LvlBeginAnime();
        if (GlobalConfig.CurGameVersion == GameVersion.Pixel)
        {
            foreach (var b in breathColorObjs.Values.SelectMany(static l => l))
            {
                b.WallMapColorBreathIE();
            }
        }
        StartRoutine(BgmCtrl());
    }

    private void BindCameras()
    {
        var main = BattleObjManager.EnsureMainCamera();
        if (main is null)
        {
            return;
        }
        cameraMain = main.SceneObject;
        virtualCamera = Util.BattleVirtualCamera(main);
        ppCamera = main.GetComponent<PixelPerfectCamera>();
        if (virtualCamera is not null)
        {
            virtualCamera.SoftZoneWidth = 0;
            virtualCamera.DeadZoneWidth = 0;
            virtualCamera.Follow = playerCha?.Transform;
        }
        if (ppCamera is not null)
        {
            ppCamera.AssetsPixelsPerUnit = 7;
        }
    }

    /// <summary>The HUD opened hidden, the door, the hero's entrance, the fade-in, then the HUD, the framing and the run's clock.</summary>
    public void LvlBeginAnime()
    {
        var hud = WindowManager.Instance.OpenWindow(WindowName.InBattleWindow);
        hud?.transform?.SceneObject.SetActive(false);
        var door = bornPoint?.GetComponent<SpawnPoint>();
        if (door is null)
        {
            return;
        }
        StartRoutine(door.DoorScale(
            () =>
            {
                if (heroCtr is not null)
                {
                    StartRoutine(heroCtr.BeforePlay());
                }
            },
            () => StartRoutine(showObj(() =>
            {
                hud?.transform?.SceneObject.SetActive(true);
                if (virtualCamera is not null)
                {
                    virtualCamera.SoftZoneWidth = 2;
                    virtualCamera.DeadZoneWidth = 2;
                }
                beginStamp = GameTools.GetTimeStampBySecond();
            })),
            false));
    }

    /// <summary>The first two pieces' objects and walls fade in over 25 steps of at least 0.03 s.</summary>
#pragma warning disable IDE1006 // reached as EndlessManager.showObj
    public IEnumerator showObj(Action? callback)
    {
        for (var k = 1; k <= 25; k++)
        {
            yield return new WaitForSeconds(0.03f);
            var alpha = 0.04f * k;
            foreach (var sr in allSrs)
            {
                if (sr != null)
                {
                    sr.Color = sr.Color.WithAlpha(alpha);
                }
            }
            foreach (var map in tilemaps)
            {
                if (map != null)
                {
                    map.Color = map.Color.WithAlpha(alpha);
                }
            }
        }
        callback?.Invoke();
    }
#pragma warning restore IDE1006

    private static IEnumerator BgmCtrl()
    {
        yield return new WaitForSeconds(1.5f);
        AudioManager.Instance.PlayBGAudio("LvlBGM");
    }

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

    public Vector3? RestPoint => restPoint;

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
