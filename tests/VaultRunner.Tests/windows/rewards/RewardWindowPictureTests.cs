using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// The three windows drawn at the phone sizes in both languages, as the player sees them (a native
/// ad shown, so the panel is lifted): every text and button lies on screen, every text fits its box
/// and the frame draws. The pictures are
/// written to the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
/// </summary>
public class RewardWindowPictureTests
{
    public static TheoryData<string, LanguageMode, int, int> Cases()
    {
        var data = new TheoryData<string, LanguageMode, int, int>();
        foreach (var window in new[] { "reward", "gold", "energy", "box" })
        {
            foreach (var language in new[] { LanguageMode.简体中文, LanguageMode.English })
            {
                data.Add(window, language, 540, 960);
                data.Add(window, language, 1080, 1920);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextAndButtonLiesOnScreenAndEveryTextFitsItsBox(string window, LanguageMode language, int width, int height) => Run(w =>
    {
        Player.CurLanguage = language;
        L.RefreshLang();
        BaseWindow shown = window switch
        {
            "reward" => Manager.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(2103, 12) }, 2)!,
            "gold" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, true)!,
            "energy" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, false)!,
            _ => Manager.OpenWindow(WindowName.EnergyBoxWindow, (Action?)null)!,
        };
        w.World.StepSeconds(0.5f);
        var picture = w.World.GetService<RenderService>().CaptureScreen();
        Assert.Equal((width, height), (picture.Width, picture.Height));
        if (Environment.GetEnvironmentVariable("VAULTRUNNER_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"{window}-{language}-{width}x{height}.png"), picture.EncodeToPng());
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        var root = shown.transform!.SceneObject;
        var placed = root.GetComponentsInChildren<Text>(false).Select(t => t.SceneObject)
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
        Assert.True(w.Errors.Length == 0, w.Errors);
    }, width, height);
}
