using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Host;
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// Every pop-up that shows a native ad, drawn at the phone sizes with the ad shown: lifted over the
/// ad, its buttons all lie on the screen and above the ad, which stands on the bottom edge at the
/// size of a phone's native unit. The pictures are written to the folder in VAULTRUNNER_SHOTS when it is set.
/// </summary>
public class NativeAdClearanceTests
{
    public static TheoryData<string, int, int> Cases() => WindowPicture.AtPhoneSizes("level start", "revive", "prop", "result won", "result lost", "reward", "gold", "energy", "settings in battle");

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryButtonOfALiftedPopupStaysOnScreenAndClearOfTheNativeAd(string window, int width, int height) => Run(w =>
    {
        w.World.StepFrames(1); // the screen's first frame lays the UI root out, as at start-up
        if (window.StartsWith("result", StringComparison.Ordinal))
        {
            ResultWorld.Finished(level: 5, win: window == "result won", stars: 2, beans: 10, coins: 1);
        }
        BaseWindow shown = window switch
        {
            "level start" => Manager.OpenWindow(WindowName.LevelStartWindow)!,
            "revive" => Manager.OpenWindow(WindowName.ItemAndRevivalWindow, PropsType.Mult)!,
            "prop" => Manager.OpenWindow(WindowName.ItemAndRevivalWindow, PropsType.Shield)!,
            "result won" or "result lost" => Manager.OpenWindow(WindowName.WinAndLoseWindow)!,
            "reward" => Manager.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(2001, 120) }, 2)!,
            "gold" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, true)!,
            "energy" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, false)!,
            _ => Manager.OpenWindow(WindowName.SettingPopupWindow, true)!,
        };
        w.World.StepSeconds(1.5f);
        Assert.True(w.Host.CallsOf("ShowNativeCustom") > 0, "the window shows a native ad");
        WindowPicture.Capture(w.World, $"native-{window.Replace(' ', '-')}-{width}x{height}", width, height);
        var ad = (x0: width * (1 - NativeAdUnit.WidthShare) / 2, y0: 0f, x1: width * (1 + NativeAdUnit.WidthShare) / 2, y1: height * NativeAdUnit.HeightShare);
        var corners = new Vector3[4];
        // the panel itself, lifted, keeps its top (and the upper close button there) on the screen
        shown.transform!.Find("MainRoot")!.SceneObject.RectTransform!.GetWorldCorners(corners);
        Assert.True(corners[2].Y <= height + 0.5f, $"the panel's top at {corners[2].Y} leaves the {height} high screen");
        foreach (var button in shown.transform!.SceneObject.GetComponentsInChildren<Button>(false).Where(b => b.IsInteractable()))
        {
            button.SceneObject.RectTransform!.GetWorldCorners(corners);
            var r = (x0: corners[0].X, y0: corners[0].Y, x1: corners[2].X, y1: corners[2].Y);
            if (r.x1 - r.x0 >= width - 1 && r.y1 - r.y0 >= height - 1)
            {
                continue; // the pop-up's backdrop, which takes taps around the panel
            }
            Assert.True(r.x0 >= -0.5f && r.y0 >= -0.5f && r.x1 <= width + 0.5f && r.y1 <= height + 0.5f, $"{button.Name} at {r} leaves the {width}x{height} screen");
            Assert.False(WindowPicture.Overlap(r, ad), $"{button.Name} at {r} lies under the native ad at {ad}");
        }
    }, width, height);
}
