/*
 * Gives UI tests a ready screen, canvas and input, plus short helpers for building widgets and
 * playing user input. The constructor sizes the screen and creates the canvas; Rect is the base on
 * which Image and Button build, and Click and TouchTap feed the input service and advance frames
 * through Step. The world belongs to the caller, so a fixture is only usable while the runner's
 * callback is running.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>A game world (from the headless runner) with a screen of the given size and one root canvas; frames of 1/60 s.</summary>
internal sealed class UiFixture
{
    public const float Frame = 1f / 60;

    /// <summary>
    /// The screen is sized before the canvas is laid out, and the explicit layout pass makes the
    /// scale factor usable before the first frame. The default size equals the reference size, so
    /// its scale is 1.
    /// </summary>
    public UiFixture(World world, int width = 1080, int height = 1920)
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
        // With the defaults, anchors (0, 0) to (1, 1) and a zero size delta give exactly the
        // parent's rectangle. With fixed anchors the caller must pass a size, or the rectangle is
        // empty.
        rt.Set(anchorMin ?? Vector2.Zero, anchorMax ?? Vector2.One, pivot ?? new Vector2(0.5f, 0.5f), size ?? Vector2.Zero, position ?? Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// Takes no pivot, so images are centred on their position; a white colour is used when none is
    /// given.
    /// </summary>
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

    /// <summary>
    /// Advances the world frame by frame, with delta as the length of each frame and not of the
    /// whole run.
    /// </summary>
    public void Step(int frames = 1, float delta = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
        }
    }

    /// <summary>
    /// Press and release are separated by a frame, so the UI sees them as two events in turn; the
    /// last step lets the release take effect before the caller asserts.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Input.MouseDown(screen);
        Step();
        Input.MouseUp(screen);
        Step();
    }

    /// <summary>
    /// Same two-frame pattern as Click, but for a numbered finger, which must be the same for down
    /// and up.
    /// </summary>
    public void TouchTap(int finger, Vector2 screen)
    {
        Input.TouchDown(finger, screen);
        Step();
        Input.TouchUp(finger, screen);
        Step();
    }
}
