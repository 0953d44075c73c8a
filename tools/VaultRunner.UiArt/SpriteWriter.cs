using System.Globalization;
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// Draws one sprite at a time onto a fresh transparent bitmap and writes it as
/// assets/Resources/&lt;path&gt;.png with its sidecar &lt;path&gt;.sprite.json (100 pixels per unit, centred
/// pivot, and for a nine-slice sprite its border in pixels: left, bottom, right, top). The same drawing
/// always gives the same bytes: no clock, no random generator, and text only in the repository's own
/// font file (<see cref="FontFile"/>), never a font of the machine.
/// </summary>
public sealed class SpriteWriter(string repositoryRoot)
{
    public const int PixelsPerUnit = 100;

    private readonly List<string> written = [];
    private readonly List<string> pictures = [];

    public string RepositoryRoot { get; } = repositoryRoot;

    public string ResourcesFolder { get; } = Path.Combine(repositoryRoot, "assets", "Resources");

    /// <summary>The game's font, which the pictures with text draw in.</summary>
    public string FontFile => Path.Combine(ResourcesFolder, "Fonts", "wqy-microhei.ttc");

    /// <summary>The PNG files written by <see cref="Picture"/> so far, in order.</summary>
    public IReadOnlyList<string> Pictures => pictures;

    /// <summary>The resource paths written so far ("UISprite/Common/Panel"), in order.</summary>
    public IReadOnlyList<string> Written => written;

    /// <summary>A square sprite without border.</summary>
    public void Icon(string path, int size, Action<SKCanvas> draw) => Write(path, size, size, draw);

    public void Write(string path, int width, int height, Action<SKCanvas> draw, Border? border = null)
    {
        if (border is { } b && (b.Left < 0 || b.Bottom < 0 || b.Right < 0 || b.Top < 0 || b.Left + b.Right >= width || b.Bottom + b.Top >= height))
        {
            throw new ArgumentException($"{path}: border {b} leaves no centre in {width} x {height}");
        }
        var file = Path.Combine(ResourcesFolder, path.Replace('/', Path.DirectorySeparatorChar));
        Draw(file + ".png", width, height, SKAlphaType.Premul, draw);
        File.WriteAllText(file + ".sprite.json", Sidecar(border));
        written.Add(path);
    }

    /// <summary>
    /// An opaque picture that is not a sprite of the game (no sidecar), at <paramref name="path"/> under
    /// the repository ("src/VaultRunner.Backend/Community/ProvincePictures/01.png").
    /// </summary>
    public void Picture(string path, int width, int height, Action<SKCanvas> draw)
    {
        var file = Path.Combine(RepositoryRoot, path.Replace('/', Path.DirectorySeparatorChar));
        Draw(file, width, height, SKAlphaType.Opaque, draw);
        pictures.Add(file);
    }

    private static void Draw(string file, int width, int height, SKAlphaType alpha, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, alpha));
        bitmap.Erase(alpha == SKAlphaType.Opaque ? SKColors.Black : SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            draw(canvas);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var pixels = bitmap.PeekPixels();
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9));
        File.WriteAllBytes(file, data?.ToArray() ?? throw new InvalidOperationException($"{file}: PNG encoding failed"));
    }

    /// <summary>Reads a PNG of the resources folder ("InGameSprite/Character00"); the caller disposes it.</summary>
    public SKBitmap Read(string path) => Decode(Path.Combine(ResourcesFolder, path.Replace('/', Path.DirectorySeparatorChar)) + ".png");

    /// <summary>Reads a PNG file; the caller disposes it.</summary>
    public static SKBitmap Decode(string file) => SKBitmap.Decode(file) ?? throw new InvalidDataException($"{file} cannot be decoded");

    private static string Sidecar(Border? border)
    {
        var text = $"{{\"pixelsPerUnit\": {PixelsPerUnit}, \"pivot\": [0.5, 0.5]";
        if (border is { } b)
        {
            text += string.Create(CultureInfo.InvariantCulture, $", \"border\": [{b.Left}, {b.Bottom}, {b.Right}, {b.Top}]");
        }
        return text + "}\n";
    }
}
