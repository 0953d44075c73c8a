using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>
/// A world's screen of the given size with one root canvas, and helpers to place widgets and to
/// press, drag, click and tap them. <see cref="Step"/> runs frames of a given delta on the frame loop
/// alone; <see cref="Press"/>, <see cref="Release"/> and <see cref="Drag"/> step whole frames
/// (<see cref="World.StepFrames"/>, clocks included).
/// </summary>
public sealed class UiFixture
{
    public const float Frame = 1f / 60;

    public UiFixture(World world, int width = ScreenService.DefaultWidth, int height = ScreenService.DefaultHeight)
    {
        World = world;
        World.GetService<ScreenService>().SetSize(width, height);
        Canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        Input = World.GetService<InputService>();
        Ui = World.GetService<UIEventSystem>();
        Ui.UpdateLayout();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public InputService Input { get; }

    public UIEventSystem Ui { get; }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child rectangle; stretched over its parent unless anchors are given.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? size = null, Vector2? position = null, Vector2? pivot = null)
    {
        var o = SceneObject.CreateUI(name);
        var rt = o.RectTransform!;
        rt.SetParent(parent ?? Root, false);
        rt.Set(anchorMin ?? Vector2.Zero, anchorMax ?? Vector2.One, pivot ?? new Vector2(0.5f, 0.5f), size ?? Vector2.Zero, position ?? Vector2.Zero);
        return rt;
    }

    /// <summary>A widget object under <paramref name="parent"/> (the canvas by default) covering the given box, anchored at the parent's lower-left corner.</summary>
    public SceneObject Place(string name, Vector2 center, Vector2 size, SceneObject? parent = null) =>
        Rect(name, parent?.Transform, Vector2.Zero, Vector2.Zero, size, center).SceneObject;

    public Image Image(string name, Transform? parent = null, Color? color = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? size = null, Vector2? position = null)
    {
        var rt = Rect(name, parent, anchorMin, anchorMax, size, position);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A centred fixed-size button in reference pixels.</summary>
    public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var img = Image(name, parent, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen point of a reference-space point measured from the canvas's lower-left corner.</summary>
    public Vector2 Screen(Vector2 reference) => reference * Canvas.ScaleFactor;

    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
        }
    }

    public void Click(Vector2 screen)
    {
        Input.MouseDown(screen);
        Step();
        Input.MouseUp(screen);
        Step();
    }

    public void TouchTap(int finger, Vector2 screen)
    {
        Input.TouchDown(finger, screen);
        Step();
        Input.TouchUp(finger, screen);
        Step();
    }

    public void Press(Vector2 at)
    {
        Input.MouseMove(at);
        Input.MouseDown(at);
        World.StepFrames(1);
    }

    public void Release(Vector2 at)
    {
        Input.MouseUp(at);
        World.StepFrames(1);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, (float)i / steps));
            World.StepFrames(1);
        }
        Release(to);
    }
}
