using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The start of play, the flash, and the end of a level.
public sealed partial class BattleObjManager
{
    public const string MainCameraPath = "Prefab/Main Camera";

    /// <summary>Starts the battle proper once: the skin, the hero at the door, the camera, the door and the fade-in.</summary>
    public void SubInit()
    {
        if (isSubInit)
        {
            return;
        }
        isSubInit = true;
        var data = BattleDataManager.Instance;
        data.SubInit();
        bornPoint = BattleStart.SpawnDoorIn(grid22);
        playerCha = BattleStart.SpawnHero(bornPoint, "the level has no spawn door");
        if (playerCha is null)
        {
            return;
        }
        heroCtr = playerCha.GetComponent<HeroCtr>();
        BindCamera(data.curPlayType);
        LvlBeginAnime(data.curPlayType);
        FrameOpening();
        if (data.CurLvl > BattleDataManager.RewardLevelFloor)
        {
            Tips.Instance.ShowFloatTips("奖励关卡");
        }
        BattleStart.StartPulse(breathWalls);
        StartRoutine(BgmCtrl());
    }

    private void LvlBeginAnime(BattleDataManager.PlayType type) =>
        BattleStart.BeginAnime(this, bornPoint, heroCtr, type == BattleDataManager.PlayType.LockCamera, showObj, null);

    private static IEnumerator BgmCtrl() => BattleStart.Bgm();

    /// <summary>The main camera with its virtual and pixel-perfect cameras; made from its template when the scene has none.</summary>
    public static Camera? EnsureMainCamera()
    {
        if (Camera.Main is { } main)
        {
            return main;
        }
        if (Resources.Load<SceneObject>(MainCameraPath) is not { } template)
        {
            Debugger.LogError("the battle camera \"" + MainCameraPath + "\" is missing");
            return null;
        }
        var made = Instantiate(template);
        made.Name = "Main Camera";
        made.DontDestroyOnLoad = true;
        return made.GetComponent<Camera>();
    }

    /// <summary>The camera follows the hero at 8 pixels per unit, or in LockCamera stays on "EyeOn" at 7.</summary>
    private void BindCamera(BattleDataManager.PlayType type)
    {
        var main = EnsureMainCamera();
        if (main is null)
        {
            return;
        }
        virtualCamera = main.Transform.ChildCount > 0 ? main.Transform.GetChild(0).GetComponent<VirtualCamera>() : null;
        ppCamera = main.GetComponent<PixelPerfectCamera>();
        var locked = type == BattleDataManager.PlayType.LockCamera;
        if (virtualCamera is not null)
        {
            virtualCamera.Follow = locked ? curLvlTransform?.Find("EyeOn") : playerCha?.Transform;
            virtualCamera.DeadZoneWidth = 0;
        }
        if (ppCamera is not null)
        {
            ppCamera.AssetsPixelsPerUnit = locked ? 7 : 8;
        }
    }

    /// <summary>
    /// Places the camera's target on the screen so the level opens with its board, or at least its
    /// end points, its hazards and the hero, below the HUD's top (laid out once the HUD is open).
    /// </summary>
    private void FrameOpening()
    {
        if (Camera.Main is not { } main || virtualCamera?.Follow is not { } target || playerCha is null)
        {
            return;
        }
        var hud = WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) as InBattleWindow;
        var openTop = hud?.OpenTop(main.PixelHeight) ?? main.PixelHeight;
        var cell = wallTilemap?.CellSize ?? Grid.DefaultCellSize;
        var (mustX, mustY) = OpeningFrame.CellsOf([trapActMap, monsterMap], cell, static _ => true);
        var (endX, endY) = OpeningFrame.CellsOf([interActMap], cell, static o => o.GetComponent<EndPoint>() is not null);
        (mustX, mustY) = OpeningFrame.With(mustX.With(endX), mustY.With(endY), playerCha.Transform.Position, cell);
        var (boardX, boardY) = OpeningFrame.CellsOf(wallTilemap);
        OpeningFrame.Apply(main, virtualCamera, target.Position, openTop, boardX.With(mustX), boardY.With(mustY), mustX, mustY);
        if (target == playerCha.Transform && (virtualCamera.ScreenX != 0.5f || virtualCamera.ScreenY != 0.5f))
        {
            StartRoutine(CentreOnceTheHeroMoves(target, target.Position));
        }
    }

    /// <summary>
    /// The opening's framing holds while the hero stands at its spawn; once it dashes the view eases
    /// back to centre it, so the way ahead shows on every side and the hero never rides under the
    /// HUD's bottom buttons on a tall board.
    /// </summary>
    private IEnumerator CentreOnceTheHeroMoves(Transform hero, Vector3 spawn)
    {
        while (hero.SceneObject is { IsDestroyed: false } && Vector3.DistanceSquared(hero.Position, spawn) < 0.01f)
        {
            yield return null;
        }
        if (virtualCamera is not null)
        {
            virtualCamera.ScreenX = 0.5f;
            virtualCamera.ScreenY = 0.5f;
        }
    }

    /// <summary>The level's objects and walls fade in over 25 steps of at least 0.03 s; those under "Eye_Act" stay clear.</summary>
#pragma warning disable IDE1006 // reached as BattleObjManager.showObj
    public IEnumerator showObj(Action? callback) =>
        BattleStart.FadeIn(fadingSrs, wallTilemap is null ? [] : [wallTilemap], null, callback);
#pragma warning restore IDE1006

    /// <summary>The flash: two quick blinks, then a slower one.</summary>
    public void PlayBlingEffect()
    {
        if (blingSr is null || blingSr == null)
        {
            return;
        }
        Blink(blingSr);
    }

    /// <summary>The flash's look, shared by the endless mode: two quick blinks of the sprite, then a slower one.</summary>
    internal static void Blink(SpriteRenderer sr)
    {
        var first = Tween.Sequence();
        first.Append(sr.TweenFade(1, 0.06f).SetEase(Ease.OutQuad))
            .Append(sr.TweenFade(0, 0.1f).SetEase(Ease.InQuad))
            .AppendInterval(0.15f);
        first.SetLoops(2).SetLink(sr.SceneObject).OnComplete(() =>
        {
            Tween.Sequence()
                .Append(sr.TweenFade(1, 0.2f).SetEase(Ease.OutQuad))
                .Append(sr.TweenFade(0, 0.4f).SetEase(Ease.InQuad))
                .SetDelay(0.05f)
                .SetLink(sr.SceneObject);
        });
    }

    /// <summary>The end of the level: the lists emptied, the routines stopped, the result window on a win.</summary>
    public void EndLvl(bool isWin)
    {
        arrowTraps.Clear();
        puffyTraps.Clear();
        triggerTraps.Clear();
        breathWalls.Clear();
        beans.Clear();
        coins.Clear();
        stars.Clear();
        barriers.Clear();
        portals.Clear();
        checkPoints.Clear();
        allSrs.Clear();
        fadingSrs.Clear();
        bats.Clear();
        eyes.Clear();
        ladders.Clear();
        AudioManager.Instance.ClearEffectSources();
        StopAllRoutines();
        if (isWin)
        {
            StartRoutine(EndLvlIE());
        }
        Util.ResetCameraRotate();
    }

    private IEnumerator EndLvlIE()
    {
        yield return new WaitForSeconds(1.5f);
        var data = BattleDataManager.Instance;
        var windows = WindowManager.Instance;
        if (data.curPlayType == BattleDataManager.PlayType.Edit)
        {
            var creator = BattleCreatorManager.Instance;
            if (creator.continouMapData is { } continued && curPrefabMapData is not null)
            {
                curPrefabMapData.copyId = continued.copyId;
            }
            windows.OpenWindow(WindowName.EditorFinishWindow, curPrefabMapData, creator.continousMapId);
        }
        else
        {
            data.CheckRecordOver();
            ResultWindows.Open(true);
        }
        StopAllRoutines();
    }

    /// <summary>Destroys the level object and the hero object.</summary>
    public void DestoryAllTrans()
    {
        if (curLvlTransform is not null)
        {
            Destroy(curLvlTransform.SceneObject);
        }
        if (playerCha is not null)
        {
            Destroy(playerCha);
        }
    }

    public void Beans2Coin(bool enabled)
    {
        foreach (var bean in beans)
        {
            if (bean != null)
            {
                bean.Turn2Coin(enabled);
            }
        }
    }

    /// <summary>Gives the hero the sprite of "Prefab/Character00" in the prize yellow; nothing calls it.</summary>
    public void ReplaceSkin()
    {
        var sprite = playerCha?.Transform.Find("MainRoot/SpriteRoot/chaSpr")?.GetComponent<SpriteRenderer>();
        var source = Resources.Load<SceneObject>("Prefab/Character00")?.Transform.Find("MainRoot/SpriteRoot/chaSpr")?.GetComponent<SpriteRenderer>();
        if (sprite is null || source is null)
        {
            return;
        }
        sprite.Sprite = source.Sprite;
        sprite.Color = GlobalConfig.ColorInGame[InGameColorName.PrizeYellow];
        sprite.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The revival point: the last check point touched, else two units below the spawn door.</summary>
    public void ResurrectPlayerPos()
    {
        var check = BattleDataManager.Instance.CheckPoint;
        var point = check is not null && check != null
            ? check.Transform.Position
            : (bornPoint?.Transform.Position ?? Vector3.Zero) - new Vector3(0, 2, 0);
        if (heroCtr is not null)
        {
            StartRoutine(heroCtr.MoveInstantly(point, null));
        }
    }
}
