using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The start of the battle proper that the level manager and the endless manager share: the hero
/// made at the spawn door, the HUD opened hidden, the door with the hero's entrance, the fade-in of
/// the objects and walls, the pulse and the level music.
/// </summary>
public static class BattleStart
{
    /// <summary>Fade-in: this many steps of <see cref="FadeStepSeconds"/>, 1/25 of the opacity each.</summary>
    public const int FadeSteps = 25;

    public const float FadeStepSeconds = 0.03f;

    /// <summary>The spawn door "StaticMap/SpawnPoint" under the grid, else "StaticMap/SpawnPoint_Text".</summary>
    public static SceneObject? SpawnDoorIn(Transform? grid) => (grid?.Find("StaticMap/SpawnPoint") ?? grid?.Find("StaticMap/SpawnPoint_Text"))?.SceneObject;

    /// <summary>The hero of the battle's skin two units below the spawn door; none, logged, without template or door.</summary>
    public static SceneObject? SpawnHero(SceneObject? bornPoint, string noDoor)
    {
        var skin = BattleDataManager.Instance.SkinId;
        var heroName = (skin <= 9 ? BattleObjManager.CharacterPrefix + "0" : BattleObjManager.CharacterPrefix) + skin;
        var template = BattleResManager.Instance.LoadRes<SceneObject>(BattleResClass.NormalPrefab, heroName);
        if (template is null || bornPoint is null)
        {
            Debugger.LogError(template is null ? "the hero template \"" + heroName + "\" is missing" : noDoor);
            return null;
        }
        return EngineObject.Instantiate(template, bornPoint.Transform.Position - new Vector3(0, 2, 0), Quaternion.Identity);
    }

    /// <summary>
    /// Opens the HUD hidden and runs the door on <paramref name="runner"/>: when it has opened the
    /// hero's entrance starts, then the fade-in, then the HUD shows and <paramref name="afterFade"/> runs.
    /// </summary>
    public static void BeginAnime(Behaviour runner, SceneObject? bornPoint, HeroCtr? hero, bool doorHide, Func<Action, IEnumerator> fadeIn, Action? afterFade)
    {
        var hud = WindowManager.Instance.OpenWindow(WindowName.InBattleWindow);
        hud?.transform?.SceneObject.SetActive(false);
        if (bornPoint?.GetComponent<SpawnPoint>() is not { } door)
        {
            return;
        }
        runner.StartRoutine(door.DoorScale(
            () =>
            {
                if (hero is not null)
                {
                    runner.StartRoutine(hero.BeforePlay());
                }
            },
            () => runner.StartRoutine(fadeIn(() =>
            {
                hud?.transform?.SceneObject.SetActive(true);
                afterFade?.Invoke();
            })),
            doorHide));
    }

    /// <summary>
    /// Raises the opacity of the sprites (but those <paramref name="skip"/> picks, when given) and
    /// the tilemaps to 1 in 25 steps, colours kept, then runs the callback.
    /// </summary>
    public static IEnumerator FadeIn(IReadOnlyList<SpriteRenderer> srs, IReadOnlyList<Tilemap> maps, Func<SpriteRenderer, bool>? skip, Action? callback)
    {
        // which sprites fade is settled at the first step: a level of many objects asks the
        // question once per sprite, not once per sprite and step; the list is the routine's own,
        // so the caller may clear its list while the fade runs
        List<SpriteRenderer>? fading = null;
        for (var k = 1; k <= FadeSteps; k++)
        {
            yield return new WaitForSeconds(FadeStepSeconds);
            var alpha = k / (float)FadeSteps;
            if (fading is null)
            {
                fading = new List<SpriteRenderer>(srs.Count);
                if (skip is null)
                {
                    fading.AddRange(srs);
                }
                else
                {
                    foreach (var sr in srs)
                    {
                        if (sr != null && !skip(sr))
                        {
                            fading.Add(sr);
                        }
                    }
                }
            }
            foreach (var sr in fading)
            {
                if (sr != null)
                {
                    sr.Color = sr.Color.WithAlpha(alpha);
                }
            }
            foreach (var map in maps)
            {
                if (map != null)
                {
                    map.Color = map.Color.WithAlpha(alpha);
                }
            }
        }
        callback?.Invoke();
    }

    /// <summary>The pulse of every listed object, in art edition <see cref="GameVersion.Pixel"/> only.</summary>
    public static void StartPulse(IEnumerable<IBreathColor> pulse)
    {
        if (GlobalConfig.CurGameVersion != GameVersion.Pixel)
        {
            return;
        }
        foreach (var b in pulse)
        {
            b.WallMapColorBreathIE();
        }
    }

    /// <summary>The level music 1.5 s (game time) after the start.</summary>
    public static IEnumerator Bgm()
    {
        yield return new WaitForSeconds(1.5f);
        AudioManager.Instance.PlayBGAudio("LvlBGM");
    }
}
