using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// A typeface for UI text. <see cref="Default"/> is the CJK and Latin font the repository ships
/// under assets/Resources/Fonts (copied next to the engine on build).
/// </summary>
public sealed class Font
{
    public const string DefaultFileName = "wqy-microhei.ttc";

    private static readonly Lazy<Font> defaultFont = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    private Font(string name, SKTypeface typeface, string? file)
    {
        Name = name;
        Typeface = typeface;
        File = file;
    }

    public string Name { get; }

    /// <summary>The font file it was loaded from, for a drawer that needs the same face (the page); none for the platform's face.</summary>
    public string? File { get; }

    /// <summary>Shared between worlds: a typeface is immutable.</summary>
    internal SKTypeface Typeface { get; }

    public static Font Default => defaultFont.Value;

    public static Font? FromFile(string path)
    {
        var tf = System.IO.File.Exists(path) ? SKTypeface.FromFile(path, 0) : null;
        return tf is null ? null : new Font(Path.GetFileNameWithoutExtension(path), tf, path);
    }

    private static Font LoadDefault()
    {
        foreach (var candidate in Candidates())
        {
            var f = FromFile(candidate);
            if (f is not null)
            {
                return f;
            }
        }
        // no font file found: text still draws (Latin only) with the platform's default face
        return new Font("default", SKTypeface.Default, null);
    }

    private static IEnumerable<string> Candidates()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "Fonts", DefaultFileName);
        yield return Path.Combine(AssetRoots.FindAssetsFolder(), "Resources", "Fonts", DefaultFileName);
    }
}
