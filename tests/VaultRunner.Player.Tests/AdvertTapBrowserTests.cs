using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A full-screen advert of the host stand-in, as a phone's ad network shows one: a tap anywhere on
/// it taps through it and ends it, and the tap that follows is the game's.
/// </summary>
public class AdvertTapBrowserTests
{
    [ChromiumFact]
    public async Task ATapOnANativeInterstitialTapsThroughItAndTheNextTapIsTheGames()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ATapOnANativeInterstitialTapsThroughItAndTheNextTapIsTheGames)));
        Assert.True(await play.Read(AdSdkHelper.ShowNativeInterAd), "the host had a native interstitial at hand");
        var advert = play.Page.Locator(".ad.full[data-kind=nativeInter]");
        await Eventually.True(async () => await advert.CountAsync() == 1, "the native interstitial over the game");
        await play.Shot("1-native-interstitial");
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        // the player taps the advert's middle, not its close button
        await play.Page.Mouse.ClickAsync(box.X + box.Width / 2, box.Y + box.Height / 2);
        await Eventually.True(async () => await advert.CountAsync() == 0, "the native interstitial ended by its tap-through");
        Assert.False(await play.Read(AdSdkHelper.ShowNativeInterAd), "the ad network fills the slot again only after its fill time");

        // the very next tap, straight on the page: the settings button of the home window
        await play.Until(() => CentreOf(WindowName.StickWindow, "Btn-Setting") is not null && !HomeShieldUp(), "the settings button showing");
        var at = (await play.Read(() => CentreOf(WindowName.StickWindow, "Btn-Setting")))!.Value;
        await play.Page.Mouse.ClickAsync(box.X + box.Width * at.X, box.Y + box.Height * (1 - at.Y));
        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by the tap after the advert");
        await play.Shot("2-settings-by-the-next-tap");
    }
}
