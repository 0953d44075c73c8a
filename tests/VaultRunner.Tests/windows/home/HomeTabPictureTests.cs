using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// Every tab of the home window drawn at the phone sizes in both languages, with the energy
/// counting down and the reward bubble in flight: every text and button lies on screen, every text
/// fits its box, no two tappable widgets overlap and nothing of the home window lies over a text of
/// the tab. The pictures are written to the folder in VAULTRUNNER_SHOTS when it is set.
/// </summary>
public class HomeTabPictureTests
{
    public static TheoryData<string, LanguageMode, int, int> Cases() => WindowPicture.InBothLanguagesAtPhoneSizes("Btn-ToBattle", "Btn-ToInfinite", "Btn-ToSkin", "Btn-ToUpgrade");

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingOnATabIsCoveredClippedOrOffScreen(string tab, LanguageMode language, int width, int height) => Run(OnlineBoot.Backend(), world =>
    {
        PlayerCtr.Instance.CurPlayer!.CurLanguage = language;
        L.RefreshLang();
        SetEnergy(10);
        var home = (StickWindow)WindowManager.Instance.OpenWindow(WindowName.StickWindow, false)!;
        world.StepSeconds(0.5f);
        home.transform!.Find("BottomRoot/" + tab)!.SceneObject.GetComponent<Toggle>()!.IsOn = true;
        world.StepSeconds(1.5f);
        var shown = WindowManager.Instance.windowDic[home.CurOpenWinName].transform!.SceneObject;
        var homeRoot = home.transform!.SceneObject;
        WindowPicture.Capture(world, $"home-{tab}-{language}-{width}x{height}", width, height);
        Assert.True(homeRoot.Transform.Find("TopPart/EnergyBg/EnergyTime")!.SceneObject.ActiveInHierarchy, "the energy countdown shows");
        // the bubble waits outside the screen edge
        var bubbleRoot = homeRoot.Transform.Find("Float")!;
        WindowPicture.AssertLaidOut(homeRoot, width, height, o => !InBubble(o.Transform, bubbleRoot));
        // a list's rows scroll inside their view: only what lies outside it is placed on screen
        WindowPicture.AssertLaidOut(shown, width, height, o => !WindowPicture.InScrollView(o));
        WindowPicture.AssertNoTappableOverlaps(width, height, homeRoot, shown);
        WindowPicture.AssertNothingCovers(homeRoot, shown, width, height);
        // its flight sweeps its band by the greatest swing
        Span<System.Numerics.Vector3> bubble = stackalloc System.Numerics.Vector3[4];
        bubbleRoot.SceneObject.RectTransform!.GetWorldCorners(bubble);
        var swing = StickWindow.BubbleSwing * width / 1080f;
        WindowPicture.AssertBandClear(bubble[0].Y - swing, bubble[2].Y + swing, width, height, "the bubble's flight", homeRoot, shown);
        Assert.Empty(Errors(world));
    }, width: width, height: height);

    private static bool InBubble(Transform? t, Transform bubble)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == bubble)
            {
                return true;
            }
        }
        return false;
    }
}
