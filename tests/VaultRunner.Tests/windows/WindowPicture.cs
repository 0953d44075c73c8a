using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>A window as drawn on the screen, for the picture tests: the frame and the layout's checks.</summary>
internal static class WindowPicture
{
    /// <summary>
    /// Draws the screen, checks its size, and writes the picture as <paramref name="name"/>.png to
    /// the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
    /// </summary>
    public static void Capture(World world, string name, int width, int height)
    {
        var picture = world.GetService<RenderService>().CaptureScreen();
        Assert.Equal((width, height), (picture.Width, picture.Height));
        if (Environment.GetEnvironmentVariable("VAULTRUNNER_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), picture.EncodeToPng());
        }
    }

    /// <summary>
    /// Every shown text and button under <paramref name="root"/> (of those <paramref name="placed"/>
    /// takes, all when not given) lies on the screen, and every shown text fits the height of its box.
    /// </summary>
    public static void AssertLaidOut(SceneObject root, int width, int height, Func<SceneObject, bool>? placed = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var looked = root.GetComponentsInChildren<Text>(false).Select(t => t.SceneObject)
            .Concat(root.GetComponentsInChildren<Button>(false).Select(b => b.SceneObject))
            .Where(placed ?? (_ => true));
        foreach (var o in looked)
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
    }
}
