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
[MedianColumn]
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
        FrameScenes.BuildWorld(circle);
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

    /// <summary>The drawing half alone (the profile harness).</summary>
    public void RenderOnly() => render.Render(frame);

    /// <summary>The encoding half alone (the profile harness).</summary>
    public int EncodeOnly() => frame.EncodeToJpg(75).Length;

    /// <summary>The drawn frame (the profile harness saves it for comparing encoders).</summary>
    public Texture2D Frame => frame;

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
    /// <summary>A 32 × 32-cell tilemap of two tile kinds, 100 sprites over it, the camera on the map's centre.</summary>
    public static void BuildWorld(Sprite? sprite)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(32, 32, -10);
        // the portrait pixel-perfect view: 180 × 320 reference pixels at 8 pixels a unit
        cameraObject.AddComponent<Camera>().OrthographicSize = 20;
        var grid = new SceneObject("Grid22");
        grid.AddComponent<Grid>();
        var mapObject = new SceneObject("Wallmap22");
        mapObject.Transform.SetParent(grid.Transform, false);
        var map = mapObject.AddComponent<Tilemap>();
        mapObject.AddComponent<TilemapRenderer>();
        var floor = new TileAsset { Name = "floor", Sprite = Tile(new Color(0.25f, 0.25f, 0.3f)), Color = Color.White };
        var wall = new TileAsset { Name = "wall", Sprite = Tile(new Color(0.6f, 0.5f, 0.3f)), Color = Color.White };
        for (var x = 0; x < 32; x++)
        {
            for (var y = 0; y < 32; y++)
            {
                var border = x == 0 || y == 0 || x == 31 || y == 31 || (x % 4 == 0 && y % 3 == 0);
                map.SetTile(new Vector3Int(x, y), border ? wall : floor);
            }
        }
        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject("Coin" + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.Position = new Vector3(18 + (i % 10) * 3f, 14 + (i / 10) * 3.6f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new Color(1, 0.85f, 0.2f);
            r.SortingOrder = 1;
        }
    }

    /// <summary>A 16 × 16-pixel tile with a darker rim, 8 pixels a unit (a 2-unit cell).</summary>
    private static Sprite Tile(Color c)
    {
        var t = new Texture2D(16, 16);
        t.Fill(c);
        for (var i = 0; i < 16; i++)
        {
            t.SetPixel(i, 0, c * Color.Gray);
            t.SetPixel(0, i, c * Color.Gray);
        }
        return new Sprite(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 8);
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
