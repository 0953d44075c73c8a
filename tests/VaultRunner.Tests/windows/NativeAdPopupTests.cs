using System.Reflection;
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// Every pop-up that shows a native ad with it, each as the player meets it: the ad it showed goes
/// with it as it hides, once a showing, and the window then holds none (its <c>openNative</c>); the
/// level-start window, the revive offer and the result rise over the ad by half their height, as
/// far as the screen's top allows, their background reaching 1.2 heights further down under it.
/// </summary>
public class NativeAdPopupTests
{
    public static TheoryData<string> Windows => ["level start", "revive", "result", "reward", "gold", "settings in battle"];

    private static BaseWindow Open(string window) => window switch
    {
        "level start" => Manager.OpenWindow(WindowName.LevelStartWindow)!,
        "revive" => Manager.OpenWindow(WindowName.ItemAndRevivalWindow, PropsType.Mult)!,
        "result" => Manager.OpenWindow(WindowName.WinAndLoseWindow)!,
        "reward" => Manager.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(2001, 120) }, 2)!,
        "gold" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, true)!,
        "settings in battle" => Manager.OpenWindow(WindowName.SettingPopupWindow, true)!,
        _ => Manager.OpenWindow(WindowName.SettingPopupWindow, false)!,
    };

    /// <summary>The window's own word that a native ad shows with it.</summary>
    private static bool OpenNative(BaseWindow window)
    {
        for (var type = window.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField("openNative", BindingFlags.Instance | BindingFlags.NonPublic) is { } field)
            {
                return (bool)field.GetValue(window)!;
            }
        }
        throw new InvalidOperationException($"{window.GetType().Name} has no openNative");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePopupsNativeAdIsHiddenOnceAsItHides(string window) => Run(w =>
    {
        ResultWorld.Finished(level: 5, win: true, stars: 2, beans: 10, coins: 1);
        for (var showing = 1; showing <= 2; showing++)
        {
            var shown = Open(window);
            w.World.StepSeconds(0.5f);
            Assert.Equal(showing, w.Host.CallsOf("ShowNativeCustom"));
            Assert.True(OpenNative(shown), $"showing {showing}: no native ad with the {window}");
            Assert.Equal(showing - 1, w.Host.CallsOf("CloseNativeAd"));

            Manager.CloseWindow(shown.selfName, false);
            w.World.StepSeconds(0.5f);
            Assert.Equal(showing, w.Host.CallsOf("CloseNativeAd"));
            Assert.False(OpenNative(shown), $"showing {showing}: the {window} still holds the ad it hid");
        }
    });

    [Fact]
    public void TheSettingsOutsideABattleShowNoNativeAdAndHideNone() => Run(w =>
    {
        var shown = Open("settings");
        w.World.StepSeconds(0.5f);
        Manager.CloseWindow(shown.selfName, false);
        w.World.StepSeconds(0.5f);
        Assert.Equal(0, w.Host.CallsOf("ShowNativeCustom"));
        Assert.Equal(0, w.Host.CallsOf("CloseNativeAd"));
    });

    [Theory]
    [InlineData("level start", 1080, 1920)]
    [InlineData("revive", 1080, 1920)]
    [InlineData("result", 1080, 1920)]
    [InlineData("level start", 720, 1280)]
    [InlineData("result", 1440, 2560)]
    public void ThePanelRisesOverTheNativeAdAndItsBackgroundReachesUnderIt(string window, int width, int height) => Run(w =>
    {
        w.World.StepFrames(1); // the screen's first frame lays the UI root out, as at start-up
        ResultWorld.Finished(level: 5, win: false, stars: 0, beans: 10, coins: 1);
        var shown = Open(window);
        w.World.StepSeconds(1.5f);
        Assert.True(OpenNative(shown), $"no native ad with the {window}");
        var main = shown.transform!.Find("MainRoot")!.SceneObject.RectTransform!;
        var screen = ((RectTransform)main.Parent!).Rect.Height;
        var panel = main.SizeDelta.Y;
        // half the panel's height, less whatever would take its top past the screen's
        var rise = Math.Min(panel / 2, Math.Max(0, (screen - panel) / 2));
        Assert.Equal(rise, main.AnchoredPosition.Y, 0.01f);
        Assert.Equal(-Math.Truncate(panel * 1.2), ((RectTransform)main.Find("Bg")!).OffsetMin.Y, 0.01);
    }, width, height);
}
