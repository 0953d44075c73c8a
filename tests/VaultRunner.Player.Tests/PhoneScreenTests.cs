using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>The page on a phone's profile: the game's screen is the stage in device pixels, and a finger's swipe means what it means on a phone.</summary>
public class PhoneScreenTests
{
    [ChromiumFact]
    public async Task OnAPhoneTheScreenHasTheDevicesPixelsAndAGentleFingerSwipeDashesTheHero()
    {
        var shots = ShotFolder(nameof(OnAPhoneTheScreenHasTheDevicesPixelsAndAGentleFingerSwipeDashesTheHero));
        await using var play = await InPage.OpenOnAsync(BrowserScreen.Phone, shots);

        // the stage is 9:16 across the phone's width: 390 × 693⅓ CSS pixels, times 3
        Assert.Equal((1170, 2080), await play.Read(() => (Screen.Width, Screen.Height)));
        Assert.Equal(new[] { 1170, 2080 }, await play.Page.EvaluateAsync<int[]>("() => [document.getElementById('screen').width, document.getElementById('screen').height]"));
        await play.Until(() => !HomeShieldUp(), "the home window settled");
        await play.Shot("home-ratio-3");
        var comparison = await PagePicture.CompareAsync(play, "home-ratio-3");
        Assert.True(comparison.Alike, comparison.ToString());

        await play.TapUntil(() => Shown(WindowName.LevelStartWindow), "the level-start window", WindowName.BattleWindow, "Level 1");
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        var entered = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > entered + 150, "the level faded in");
        var start = await play.Read(() => BattleObjManager.Instance.heroCtr!.Transform.Position);

        // a gentle finger: 14 CSS pixels each 16 ms, five times, upwards (42 device pixels a frame)
        await play.FingerSwipe(new Vector2(195, 500), new Vector2(0, -14), 5, 0.016);
        await play.Until(() => BattleObjManager.Instance.heroCtr!.Transform.Position.Y > start.Y + 1 || Shown(WindowName.WinAndLoseWindow), "the hero dashing up");
        await play.Shot("level-ratio-3");
    }
}
