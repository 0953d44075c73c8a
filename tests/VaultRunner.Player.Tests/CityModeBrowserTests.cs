using VaultRunner.ContentBuilder;
using VaultRunner.Engine;
using Xunit.Abstractions;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// City mode on a phone's page, by finger, with the lucky box switched on: the chain's first map
/// entered from the home window and won, the HUD's give-up pressed in the moments before the lucky
/// box, the box's chests opened by taps, and the won result the box leads to.
/// </summary>
public class CityModeBrowserTests(ITestOutputHelper output)
{
    [ChromiumFact]
    public async Task AGiveUpPressedAfterAWinChangesNothingAndTheLuckyBoxOpensByTapsOnToTheWonResult()
    {
        var shots = ShotFolder(nameof(AGiveUpPressedAfterAWinChangesNothingAndTheLuckyBoxOpensByTapsOnToTheWonResult));
        await using var play = await InPage.OpenByTouchAsync(shots, BrowserScreen.Phone);
        await play.Session.Inspect(_ => CloudConfigManager.configData.luckBoxSwitch = true);
        var errorsBefore = await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error).Length);

        // the city window's begin button fetches the first map of a chain the backend draws at
        // random; a map with bats is given up and the chain drawn again (from home, as a player
        // would): the bats' pace is the level's own, and the page's swipes keep no time with them.
        // The bats of a map may fly through the hero's start (map 15's take a hero standing there
        // within three seconds), so the game's clock stands still from the first frame in which
        // the level has faded in (its HUD shows after the fade), its hero free and its give-up
        // button showing, until the map is known or given up. The game holds it in that frame
        // itself: frames of a busy machine are long, each as much of the game's time, and a test
        // that looks between them looks late (150 frames of 60 ms are three seconds, and the bat's
        // revive offer then covers the give-up button)
        var (mapId, route) = (0, Array.Empty<string>());
        for (var draw = 1; ; draw++)
        {
            await play.TapUntil(() => Shown(WindowName.CityModeWindow), "the city window", WindowName.StickWindow, "Btn-Mode-Qg");
            await play.Tap(WindowName.CityModeWindow, "BtnBegin");
            var hold = await play.Read(() => ClockHold.When(() => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.CityMode
                && HeroAtRest() && CentreOf(WindowName.InBattleWindow, "Return-EditPlay") is not null));
            await play.Until(() => hold.Held, "the city map's level faded in, its hero free and its give-up button showing, the game's clock held there");
            await play.Read(hold.Remove);
            mapId = await play.Read(() => ((EditorMapInfoData)TempStoreManager.Instance.EditorMapInfo!).MapId);
            var level = SeedLevel(mapId);
            if (!level.Objects.Any(static o => o.Name == "Bat"))
            {
                await play.Read(() => Time.TimeScale = 1);
                route = [.. level.Solution.Select(LevelSources.Word)];
                break;
            }
            Assert.True(draw < 5, $"five chains drawn, each beginning with a map with bats (the last map {mapId})");
            output.WriteLine($"draw {draw}: map {mapId} has bats; given up, the chain drawn again");
            await play.Tap(WindowName.InBattleWindow, "Return-EditPlay");
            await play.Until(() => Shown(WindowName.CityModeResultWindow), "the given-up map's result");
            await play.Read(() => Time.TimeScale = 1);
            await play.Tap(WindowName.CityModeResultWindow, "Button-Sure");
            await play.Until(() => Shown(WindowName.StickWindow) && !Shown(WindowName.InBattleWindow), "home after the given-up map");
        }
        await play.Shot("1-city-map");

        // the map's route, swipe by swipe, each from rest
        foreach (var swipe in route)
        {
            await play.Until(HeroAtRest, "the hero at rest before the swipe " + swipe);
            await play.Swipe(swipe);
        }
        // the give-up button is still on the HUD until the lucky box comes, 1.5 s of the game's
        // time after the win; a busy machine may take longer than that to bring a tap from the
        // page, so the game's clock stands still from the win, seen between two of its frames,
        // until the give-up has had its frames (the page's input keeps real time)
        await play.Until(() => !BattleDataManager.Instance.GameInProgress && HoldTheClock(), $"map {mapId} won");
        var wonAt = await play.Read(() => Time.TimeSinceStart);
        Assert.True(await play.Read(() => BattleDataManager.Instance.CurWin));
        await play.Tap(WindowName.InBattleWindow, "Return-EditPlay");
        var tapped = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > tapped + 6, "the give-up's frames");
        var (early, since) = await play.Read(() => (!Shown(WindowName.LuckyBoxWindow), Time.TimeSinceStart - wonAt));
        Assert.True(early, $"the give-up came {since:F2} s of the game's time after the win, after the lucky box");
        await play.Read(() => Time.TimeScale = 1);
        await play.Shot("2-give-up-pressed");
        await play.Until(() => Shown(WindowName.LuckyBoxWindow), "the lucky box after the win");
        Assert.False(await play.Read(() => Shown(WindowName.CityModeResultWindow)), "a result window under the lucky box");

        // the chests: shown, shuffled, then each free pick a tap (an advert over them is closed first, as a person would)
        await play.Until(() => Box() is { IsAnimator: false, BoxItemList.Count: LuckyBoxWindow.BoxCount }, "the chests shuffled");
        await play.Shot("3-lucky-box");
        var picks = await play.Read(() => Box()!.CurTimes);
        var gold = await play.Read(() => PlayerCtr.Instance.CurPlayer!.Gold);
        for (var i = 0; i < picks; i++)
        {
            var chest = i;
            await play.TapUntil(() => Box()!.BoxItemList[chest].IsClick, $"chest {chest} opened by its tap",
                () => play.TapAt(() => Middle((RectTransform)Box()!.BoxItemList[chest].Transform.Find("Bg")!), $"chest {chest}"));
        }
        Assert.Equal(0, await play.Read(() => Box()!.CurTimes));
        Assert.Equal(picks, await play.Read(() => Box()!.BoxItemList.Count(b => b.IsClick)));
        await play.Shot("4-chests-opened");

        // leaving the box goes on to the result of the win
        await play.Tap(WindowName.LuckyBoxWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => Shown(WindowName.CityModeResultWindow), "the city result after the lucky box");
        var (won, title) = await play.Read(() =>
        {
            var result = (CityModeResultWindow)Opened(WindowName.CityModeResultWindow)!;
            return (result.IsWin, result.transform!.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Title").Value);
        });
        Assert.Equal((true, "关卡胜利"), (won, title));
        Assert.True(await play.Read(() => PlayerCtr.Instance.CurPlayer!.Gold) >= gold);
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
        await play.Shot("5-won-result");
    }

    private static LuckyBoxWindow? Box() => Opened(WindowName.LuckyBoxWindow) as LuckyBoxWindow;

    /// <summary>
    /// Stops the game's clock (<see cref="HoldTheClock"/>) in the first frame in which its condition
    /// holds, looked at by the game in each frame's update.
    /// </summary>
    private sealed class ClockHold : Behaviour
    {
        private Func<bool> condition = static () => false;

        public bool Held { get; private set; }

        /// <summary>A hold that stops the clock once <paramref name="condition"/> holds (on the game's thread).</summary>
        public static ClockHold When(Func<bool> condition)
        {
            var hold = new SceneObject("Clock hold") { DontDestroyOnLoad = true }.AddComponent<ClockHold>();
            hold.condition = condition;
            return hold;
        }

        /// <summary>The hold goes, the clock left as it is (on the game's thread).</summary>
        public bool Remove()
        {
            Destroy(SceneObject);
            return true;
        }

        protected override void Update()
        {
            if (!Held && condition())
            {
                Held = HoldTheClock();
            }
        }
    }

    /// <summary>Stops the game's clock (its routines and tweens wait; frames and input go on); true, for a condition.</summary>
    private static bool HoldTheClock()
    {
        Time.TimeScale = 0;
        return true;
    }

    private static bool HeroAtRest() =>
        Opened(WindowName.InBattleWindow)?.transform?.SceneObject.ActiveInHierarchy == true
        && BattleObjManager.Instance.heroCtr is { LockMove: false, CanScoutMove: true, FollowScout: true } hero
        && hero.movementPool.Count == 0 && hero.movementPoolNotHandy.Count == 0;

    /// <summary>
    /// The source of a map of a new backend's seed: its maps are the numbered levels taken in order
    /// from level 1 (<see cref="CommunitySeedFile"/>), numbered from 1, so map n is level n and its
    /// source's solution wins it.
    /// </summary>
    private static LevelSource SeedLevel(int mapId)
    {
        var folder = Path.Combine(RepoPaths.Sources, LevelSources.Folder);
        return Directory.EnumerateFiles(folder, "*.txt").Select(LevelSource.Read).Single(l => l.Name == $"LvlPrefab_{mapId}");
    }
}
