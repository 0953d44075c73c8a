using VaultRunner.Engine;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// The home window's ground as a new player meets it: started up to the home window, no level
/// played yet (so no battle camera clears the screen), a tab shown, the frame drawn by the engine's
/// software renderer. Where the tab draws nothing, the home window's own navy shows, the colour its
/// top bar and tab bar are drawn in.
/// </summary>
public class HomeGroundPictureTests
{
    /// <summary>The home window's navy, #0B0E1C.</summary>
    private static readonly (int R, int G, int B) navy = (0x0B, 0x0E, 0x1C);

    public static TheoryData<string> Tabs => new() { "Btn-ToSkin", "Btn-ToUpgrade", "Btn-ToInfinite" };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void BeforeAFirstLevelATabLiesOnTheHomeWindowsNavy(string tab) => OnlineBoot.Run(OnlineBoot.Backend(), (world, _) =>
    {
        OnlineBoot.StepHome(world);
        var home = (StickWindow)WindowManager.Instance.GetWinsByName(WindowName.StickWindow)!;
        home.transform!.Find("BottomRoot/" + tab)!.SceneObject.GetComponent<Toggle>()!.IsOn = true;
        world.StepUntil(() => home.CurOpenWinName != WindowName.NullWindow && WindowManager.Instance.windowDic[home.CurOpenWinName].visible, "the tab's window", 300);
        world.StepSeconds(1);
        Assert.Null(Camera.Main);
        const int width = 540, height = 960;
        var picture = world.GetService<RenderService>().Render(width, height);
        if (Environment.GetEnvironmentVariable("VAULTRUNNER_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"home-ground-{tab}.png"), picture.EncodeToPng());
        }
        // the band under the row of side buttons (440 of 1,920 from the top) and above the
        // bubble's flight (620 less its swing of 95): no tab draws there
        int navyPixels = 0, all = 0;
        var first = default(Color);
        for (var row = height * 450 / 1920; row < height * 520 / 1920; row += 2)
        {
            for (var x = 4; x < width - 4; x += 4)
            {
                // the picture's rows count from the bottom
                var c = picture.GetPixel(x, height - 1 - row);
                first = all == 0 ? c : first;
                all++;
                navyPixels += Near(c.R, navy.R) && Near(c.G, navy.G) && Near(c.B, navy.B) ? 1 : 0;
            }
        }
        Assert.True(navyPixels >= all * 9 / 10, $"{navyPixels} of {all} pixels of the band under the {tab} tab are the home window's navy (the first is {first})");
        // the ground goes with the home window: nothing of it stays over what is shown next
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, true);
        world.StepFrames(2);
        Assert.DoesNotContain(UIRoot.WorkStation!.Children, static c => c.SceneObject.ActiveInHierarchy && c.SceneObject.Name == "Background");
    });

    private static bool Near(float channel, int expected) => Math.Abs((channel * 255) - expected) <= 4;
}
