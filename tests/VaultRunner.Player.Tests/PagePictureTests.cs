using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page draws each frame from its draw list as the engine's own renderer draws the same frame,
/// within <see cref="PagePicture"/>'s tolerance: the home window's tabs, the wheel, the community
/// browser, the editor, and a level mid-dash, its result and the lucky box in each art edition.
/// </summary>
public class PagePictureTests
{
    private sealed class Checks(InPage play)
    {
        private readonly List<string> seen = new();

        public async Task Check(string name)
        {
            var c = await PagePicture.CompareAsync(play, name);
            seen.Add($"{name}: {c}");
            // the figures beside the pictures, for the reader of the screens
            await File.WriteAllLinesAsync(Path.Combine(play.ShotsFolder, "comparison.txt"), seen);
            Assert.True(c.Alike, string.Join("; ", seen));
        }
    }

    /// <summary>Holds the page's picture at the first frame in which the hero has dashed a unit and still runs.</summary>
    private sealed class DashWatch : Behaviour
    {
        public GameSession? session;
        private Vector3? start;

        protected override void Update()
        {
            if (BattleObjManager.Instance.heroCtr is not { } hero)
            {
                return;
            }
            start ??= hero.Transform.Position;
            if (hero.MoveDir != Vector3.Zero && Vector3.Distance(start.Value, hero.Transform.Position) > 1)
            {
                // the frame before this one was recorded mid-dash; none is recorded from now on
                session!.FramesHeld = true;
                Destroy(SceneObject);
            }
        }
    }

    [ChromiumFact]
    public async Task TheHomeWindowsTabsTheWheelTheCommunityBrowserAndTheEditor()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(TheHomeWindowsTabsTheWheelTheCommunityBrowserAndTheEditor)));
        var checks = new Checks(play);
        await play.Until(() => !HomeShieldUp(), "the home window settled");
        await checks.Check("home-levels");
        // the level tab greyed through a material, as disabled widgets are
        await play.Read(() => Grey(Opened(WindowName.BattleWindow)!.transform!, 0));
        await checks.Check("home-levels-greyed");
        await play.Read(() => Grey(Opened(WindowName.BattleWindow)!.transform!, 1));
        foreach (var (button, window) in new[] { ("Btn-ToSkin", WindowName.SkinWindow), ("Btn-ToUpgrade", WindowName.UpgradeWindow), ("Btn-ToInfinite", WindowName.ChallengeWindow) })
        {
            await play.TapUntil(() => Shown(window) && !HomeShieldUp(), window.ToString(), WindowName.StickWindow, button);
            await checks.Check("home-" + window);
        }
        await play.TapUntil(() => Shown(WindowName.BattleWindow) && !HomeShieldUp(), "the level tab", WindowName.StickWindow, "Btn-ToBattle");
        await play.TapUntil(() => Shown(WindowName.TurnplateWindow), "the lucky wheel", WindowName.StickWindow, "Btn-BoxSmall");
        await checks.Check("wheel");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => !Shown(WindowName.TurnplateWindow), "the wheel closed");
        await play.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await checks.Check("community");
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await checks.Check("editor");
    }

    private static bool Grey(Transform root, float saturation)
    {
        var material = new Material();
        material.SetFloat(Material.SaturationProperty, saturation);
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>())
        {
            g.Material = saturation < 1 ? material : null;
        }
        return true;
    }

    [ChromiumTheory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public async Task ALevelMidDashAndItsResultInEachEdition(GameVersion edition)
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ALevelMidDashAndItsResultInEachEdition) + "-" + edition));
        var checks = new Checks(play);
        await play.Read(() => GlobalConfig.CurGameVersion = edition);
        await play.TapUntil(() => Shown(WindowName.LevelStartWindow), "the level-start window", WindowName.BattleWindow, "Level 1");
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        // the level fades in for about two seconds after it enters
        var entered = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > entered + 150, "the level faded in");
        await play.Read(() => new SceneObject("DashWatch").AddComponent<DashWatch>().session = play.Session);
        await play.Swipe("up");
        await Eventually.True(() => play.Session.FramesHeld, "the hero a unit into its dash");
        await checks.Check("dash");
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "the result window");
        await play.Until(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount").StartsWith('+'), "the level's gold on the result");
        await checks.Check("result");
        // the lucky box, as the end of a level opens it when its remote switch is on
        await play.Read(() =>
        {
            WindowManager.Instance.OpenWindow(WindowName.LuckyBoxWindow);
            return true;
        });
        await play.Until(() => Shown(WindowName.LuckyBoxWindow), "the lucky box");
        await checks.Check("luckybox");
    }
}
