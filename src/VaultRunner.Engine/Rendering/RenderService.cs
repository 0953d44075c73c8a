namespace VaultRunner.Engine;

/// <summary>
/// Draws the world's picture: the world through the main camera, then every canvas over it. A
/// front-end asks for a frame by setting <see cref="World.RenderRequested"/> and reads
/// <see cref="LastFrame"/> after the step (or calls <see cref="Render(int, int)"/> for any size). Captures
/// taken at the end of a frame reuse that frame's picture, or draw it when none was asked for.
/// </summary>
public sealed class RenderService : IWorldService, IDisposable
{
    private World world = null!;
    private SoftwareRenderer? renderer;
    private Texture2D? screenFrame;
    private int screenFrameNumber = -1;

    public void Attach(World w)
    {
        world = w;
        w.AddHook(FramePhase.Render, RenderRequestedFrame);
    }

    /// <summary>Drawn where neither the world nor the UI covers the picture.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The picture of the latest frame drawn at screen size; owned by this service, do not dispose.</summary>
    public Texture2D? LastFrame => screenFrame;

    /// <summary>Frame count of <see cref="LastFrame"/>.</summary>
    public int LastFrameNumber => screenFrameNumber;

    private SoftwareRenderer Renderer => renderer ??= new SoftwareRenderer();

    /// <summary>
    /// Draws the world and its UI at the screen's layout into a new opaque picture of the given size
    /// (the screen stretched to it). The caller owns the texture.
    /// </summary>
    public Texture2D Render(int width, int height)
    {
        var screen = world.GetService<ScreenService>();
        var target = new Texture2D(width, height, TextureFormat.Rgb24);
        Renderer.Draw(world, screen.Width, screen.Height, target, ClearColor);
        return target;
    }

    /// <summary>
    /// As <see cref="Render(int, int)"/>, but null when the picture would be the same as the one this
    /// method returned last: a front-end that streams pictures sends only the ones that changed. The
    /// frame is recorded first and drawn only when its record differs from that picture's (see
    /// <see cref="DrawList"/>), so a still screen costs a walk of the scene, not a drawing.
    /// </summary>
    public Texture2D? RenderChanged(int width, int height)
    {
        var screen = Screen();
        Renderer.Record(world, screen.Width, screen.Height, width, height, ClearColor, recording);
        if (returned.Count > 0 && recording.SameAs(returned))
        {
            Renderer.ReleaseRetired();
            return null;
        }
        var target = new Texture2D(width, height, TextureFormat.Rgb24);
        Renderer.Replay(recording, target);
        (returned, recording) = (recording, returned);
        return target;
    }

    /// <summary>
    /// As <see cref="RenderChanged"/>, but the frame goes out as its record, encoded against the one
    /// this method returned last (see <see cref="DrawListEncoder"/>), for a drawer that draws it
    /// itself: nothing is drawn here. Null when the frame would look as the last one did.
    /// </summary>
    public byte[]? RecordChanged(int width, int height, DrawListEncoder encoder)
    {
        var screen = Screen();
        Renderer.Record(world, screen.Width, screen.Height, width, height, ClearColor, recording);
        var differs = returned.Count > 0 ? recording.FirstDifference(returned) : 0;
        if (differs < 0)
        {
            Renderer.ReleaseRetired();
            return null;
        }
        // the calls before the first difference are not compared again
        var message = encoder.Encode(recording, returned.Count > 0 ? returned : null, Renderer, differs);
        Renderer.ReleaseRetired();
        (returned, recording) = (recording, returned);
        return message;
    }

    /// <summary>
    /// The frame <see cref="RecordChanged"/> returned last, drawn here at its own size: the reference
    /// a drawer elsewhere is compared with. None before the first.
    /// </summary>
    public Texture2D? RenderLastRecorded()
    {
        if (returned.Count == 0)
        {
            return null;
        }
        var size = returned[0].a;
        var target = new Texture2D((int)size.Width, (int)size.Height, TextureFormat.Rgb24);
        Renderer.Replay(returned, target);
        return target;
    }

    private DrawList recording = new();
    private DrawList returned = new();

    /// <summary>Draws into a picture the caller keeps (a front-end reusing one buffer per frame).</summary>
    public void Render(Texture2D target)
    {
        var screen = world.GetService<ScreenService>();
        Renderer.Draw(world, screen.Width, screen.Height, target, ClearColor);
    }

    /// <summary>The screen-size picture of this frame, drawn now if the frame has none yet.</summary>
    public Texture2D CaptureScreen()
    {
        if (screenFrame is null || screenFrameNumber != world.Time.FrameCount || screenFrame.Width != Screen().Width || screenFrame.Height != Screen().Height)
        {
            DrawScreenFrame();
        }
        return screenFrame!;
    }

    private ScreenService Screen() => world.GetService<ScreenService>();

    private void RenderRequestedFrame() => DrawScreenFrame();

    private void DrawScreenFrame()
    {
        var screen = Screen();
        if (screenFrame is null || screenFrame.Width != screen.Width || screenFrame.Height != screen.Height)
        {
            screenFrame?.Dispose();
            screenFrame = new Texture2D(screen.Width, screen.Height, TextureFormat.Rgb24);
        }
        Renderer.Draw(world, screen.Width, screen.Height, screenFrame, ClearColor);
        screenFrameNumber = world.Time.FrameCount;
    }

    public void Dispose()
    {
        screenFrame?.Dispose();
        renderer?.Dispose();
    }
}
