using System.Numerics;
using VaultRunner.Engine;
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
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var window in new[] { "city", "won", "lost" })
        {
            data.Add(window, 540, 960);
            data.Add(window, 1080, 1920);
        }
        return data;
    }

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
            var picture = world.GetService<RenderService>().CaptureScreen();
            Assert.Equal((width, height), (picture.Width, picture.Height));
            if (Environment.GetEnvironmentVariable("VAULTRUNNER_SHOTS") is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, $"city-{window}-{width}x{height}.png"), picture.EncodeToPng());
            }

            var root = shown.transform!.SceneObject;
            Span<Vector3> corners = stackalloc Vector3[4];
            // the list's rows scroll inside their view: only what lies outside it is looked at
            var placed = root.GetComponentsInChildren<Text>(false).Where(t => !InRow(t.SceneObject.Transform)).Select(t => t.SceneObject)
                .Concat(root.GetComponentsInChildren<Button>(false).Select(b => b.SceneObject));
            foreach (var o in placed)
            {
                o.RectTransform!.GetWorldCorners(corners);
                var inside = corners[0].X >= -0.5f && corners[0].Y >= -0.5f && corners[2].X <= width + 0.5f && corners[2].Y <= height + 0.5f;
                Assert.True(inside, $"{o.Name} lies at {corners[0]}..{corners[2]}, off the {width}x{height} screen");
            }
            foreach (var text in root.GetComponentsInChildren<Text>(false))
            {
                var box = text.RectTransform.Size;
                Assert.True(text.PreferredHeight <= box.Y + 1, $"\"{text.Value}\" of {text.Name} needs {text.PreferredHeight} of its {box.Y} high box");
            }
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
