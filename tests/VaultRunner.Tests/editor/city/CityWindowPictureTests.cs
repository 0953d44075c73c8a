using VaultRunner.Engine;
using VaultRunner.Tests.Windows;
using static VaultRunner.Tests.Editor.CityWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The city window (filled from a ranking) and its result window drawn at the phone sizes, as the
/// player sees them over the home window: every text and button lies on screen and every text fits
/// its box. The pictures are written to the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
/// </summary>
public class CityWindowPictureTests
{
    public static TheoryData<string, int, int> Cases() => WindowPicture.AtPhoneSizes("city", "won", "lost");

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextAndButtonLiesOnScreenAndEveryTextFitsItsBox(string window, int width, int height)
    {
        string[] names = ["北方省", "东海省", "西山省", "南湖省", "中原省", "高原省"];
        var backend = Backend(() => 1, [.. names.Select((n, i) => Province(n, i + 1, 6400 - i * 900, i == 2))]);
        Run(backend, world =>
        {
            WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
            world.StepFrames(2);
            BaseWindow shown = window == "city"
                ? OpenCity(world, backend)
                : WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, 10, window == "won")!;
            world.StepSeconds(0.5f);
            WindowPicture.Capture(world, $"city-{window}-{width}x{height}", width, height);
            // the list's rows (texts only) scroll inside their view: only what lies outside it is placed on screen
            WindowPicture.AssertLaidOut(shown.transform!.SceneObject, width, height, o => !InRow(o.Transform));
            Assert.Empty(Errors(world));
        }, width: width, height: height);
    }

    private static bool InRow(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CityRankItem>() is not null)
            {
                return true;
            }
        }
        return false;
    }
}
