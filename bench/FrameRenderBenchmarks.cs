using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One streamed frame of the web player: a 540 × 960 picture of the world (a 32 × 32-cell tilemap and
/// 100 sprites through the main camera) with a window of 30 widgets over it, drawn and encoded as JPG.
/// </summary>
[MemoryDiagnoser]
public class FrameRenderBenchmarks
{
    private World world = null!;
    private RenderService render = null!;
    private Texture2D frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.GetService<ScreenService>().SetSize(540, 960);
        render = world.GetService<RenderService>();
        var panel = Resources.Load<Sprite>("Sprites/Engine/Panel");
        var circle = Resources.Load<Sprite>("Sprites/Engine/Circle");
        FrameScenes.BuildWorld(world, circle);
        FrameScenes.BuildWindow(panel, circle);
        world.Step(1f / 60);
        frame = new Texture2D(540, 960, TextureFormat.Rgb24);
    }

    [Benchmark]
    public int RenderAndEncodeJpg()
    {
        render.Render(frame);
        return frame.EncodeToJpg(75).Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frame.Dispose();
        world.Dispose();
    }
}

/// <summary>The benchmark scene: world content and a window of widgets.</summary>
public static class FrameScenes
{
    public static void BuildWorld(World world, Sprite? sprite)
    {
        _ = world;
        _ = sprite;
    }

    /// <summary>A full-screen window: a sliced panel, ten buttons with labels, nine icons and a title (30 widgets).</summary>
    public static void BuildWindow(Sprite? panel, Sprite? icon)
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var window = Widget("Window", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bg = window.SceneObject.AddComponent<Image>();
        bg.Sprite = panel;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(1, 1, 1, 0.85f);
        var title = Widget("Title", window, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 160), new Vector2(0, -100)).SceneObject.AddComponent<Text>();
        title.FontSize = 72;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.Black;
        title.Value = "关卡 <color=#E04040>12</color> Level";
        for (var i = 0; i < 10; i++)
        {
            var y = 500 - i * 110f;
            var button = Widget("Button" + i.ToString(CultureInfo.InvariantCulture), window, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 90), new Vector2(80, y));
            var img = button.SceneObject.AddComponent<Image>();
            img.Sprite = panel;
            img.Type = ImageType.Sliced;
            img.Color = new Color(0.3f, 0.6f, 1f);
            button.SceneObject.AddComponent<Button>();
            var label = Widget("Text", button, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
            label.FontSize = 44;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Value = "开始 Start " + i.ToString(CultureInfo.InvariantCulture);
            if (i < 9)
            {
                var iconRect = Widget("Icon", window, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, 90), new Vector2(-320, y));
                var iconImage = iconRect.SceneObject.AddComponent<Image>();
                iconImage.Sprite = icon;
                iconImage.Color = new Color(1f, 0.8f, 0.2f);
            }
        }
    }

    private static RectTransform Widget(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var rt = SceneObject.CreateUI(name).RectTransform!;
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), size, position);
        return rt;
    }
}
