/*
 * Measures drawing and JPEG encoding apart, so the cost of a streamed frame can be split between
 * them. Setup starts the game, steps it and keeps one rendered picture, which GameEncode then
 * encodes again and again. ProbeFrame times both halves together on the probe's picture. The
 * remaining benchmarks encode single-colour bitmaps of the same size, to compare pixel formats and
 * encoder calls without the game's drawing.
 */
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;
using VaultRunner.Host;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>The game thread's share of one streamed frame: drawing it and encoding it as a JPEG at 540 × 960.</summary>
[MemoryDiagnoser]
public class FrameEncodeBenchmarks
{
    private World world = null!;
    private IGameFrontEnd probe = null!; // its picture changes every frame: Render never gives null

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToConsole = false });
        var context = new GameContext { World = world, Host = new HostStandIn(new HostStandInOptions(), new NoPresenter()), DataDirectory = Path.GetTempPath() };
        probe = new ProbeGame(context);
        game = new VaultRunnerGame.Factory().Create(context);
        game.Start();
        // The frames must run before the picture below is taken, since it captures whatever the
        // game shows by then.
        world.StepFrames(60);
        homePicture = world.GetService<RenderService>().Render(540, 960);
    }

    private IGameFrontEnd game = null!;
    private Texture2D homePicture = null!;

    /// <summary>The game's home window drawn at 540 × 960 (the engine's software renderer).</summary>
    [Benchmark]
    public int GameDraw()
    {
        // Each call makes a new picture, so it is disposed here; its width is returned to give the
        // benchmark a result.
        using var picture = world.GetService<RenderService>().Render(540, 960);
        return picture.Width;
    }

    /// <summary>That picture encoded as the tab gets it.</summary>
    [Benchmark]
    public int GameEncode() => homePicture.EncodeToJpg(80).Length;

    [Benchmark]
    public int ProbeFrame()
    {
        using var picture = probe.Render()!;
        return picture.EncodeJpeg(80).Length;
    }

    /// <summary>
    /// Made by the field initialiser, before Setup runs, in the library's default colour type,
    /// which has an alpha channel.
    /// </summary>
    private readonly SkiaSharp.SKBitmap flat = MakeFlat();

    private static SkiaSharp.SKBitmap MakeFlat()
    {
        var b = new SkiaSharp.SKBitmap(540, 960);
        b.Erase(new SkiaSharp.SKColor(30, 60, 90));
        return b;
    }

    /// <summary>
    /// Same size and colour as the flat bitmap, but in a format whose fourth byte is unused, so the
    /// encoder has no alpha to consider.
    /// </summary>
    private readonly SkiaSharp.SKBitmap opaque = MakeOpaque();

    private static SkiaSharp.SKBitmap MakeOpaque()
    {
        var b = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(540, 960, SkiaSharp.SKColorType.Rgb888x, SkiaSharp.SKAlphaType.Opaque));
        b.Erase(new SkiaSharp.SKColor(30, 60, 90));
        return b;
    }

    /// <summary>
    /// Options match those of EncodeRgba420, which leaves the source's pixel format as the
    /// difference between the two. PeekPixels gives a view of the bitmap's own memory, so no pixel
    /// copy is timed.
    /// </summary>
    [Benchmark]
    public long EncodeOpaque420()
    {
        using var pixmap = opaque.PeekPixels();
        using var data = pixmap.Encode(new SkiaSharp.SKJpegEncoderOptions(80, SkiaSharp.SKJpegEncoderDownsample.Downsample420, SkiaSharp.SKJpegEncoderAlphaOption.Ignore));
        return data!.Size;
    }

    [Benchmark]
    public long EncodeRgba420()
    {
        using var pixmap = flat.PeekPixels();
        using var data = pixmap.Encode(new SkiaSharp.SKJpegEncoderOptions(80, SkiaSharp.SKJpegEncoderDownsample.Downsample420, SkiaSharp.SKJpegEncoderAlphaOption.Ignore));
        return data!.Size;
    }

    /// <summary>
    /// Takes the bitmap's short encoding call at the same quality, leaving downsampling and alpha
    /// handling to the library's defaults.
    /// </summary>
    [Benchmark]
    public long EncodeOnly() => flat.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 80).Size;

    [GlobalCleanup]
    public void Cleanup()
    {
        homePicture.Dispose();
        world.Dispose();
    }

    private sealed class NoPresenter : IAdPresenter
    {
        public void Show(AdOverlay overlay) { }

        public void Hide(AdKind kind) { }
    }
}
