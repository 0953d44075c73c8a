using System.Text.Json;

namespace VaultRunner.Engine;

/// <summary>
/// Loads assets of one world by path relative to the resources root
/// (<see cref="WorldOptions.ResourcesPath"/>, default assets/Resources): "UI/Prefabs/MainWindow/StickWindow"
/// finds "StickWindow.prefab.json" in that folder. What a file becomes depends on its ending, through
/// the registered <see cref="IAssetLoader"/>s: ".prefab.json" is a template (a <see cref="SceneObject"/>
/// tree outside the scene, see <see cref="TemplateLoader"/>), ".asset.json" a <see cref="DataAsset"/>.
/// Each file is loaded once and cached (a file that failed is remembered as missing). Paths use '/',
/// are case-sensitive, and may not leave the root. A malformed file gives an error line and null.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> candidates = new(StringComparer.Ordinal);
    private readonly List<IAssetLoader> loaders = new();
    private readonly Dictionary<Type, Func<JsonElement, object?>> valueReaders = new();
    private ComponentRegistry? registry;

    internal ResourceLoader(World world)
    {
        World = world;
        Root = Path.GetFullPath(world.Options.ResourcesPath ?? Path.Combine(AssetRoots.FindAssetsFolder(), "Resources"));
        RegisterLoader(new TemplateLoader());
        RegisterLoader(new DataAssetLoader());
        RegisterLoader(new SpriteAssetLoader());
        RegisterLoader(new AudioClipLoader());
    }

    public World World { get; }

    /// <summary>Full path of the resources root.</summary>
    public string Root { get; }

    public ComponentRegistry Registry => registry ??= new ComponentRegistry(World.Options.Assemblies);

    /// <summary>Adds a kind of asset file; a later loader for the same ending replaces the earlier one.</summary>
    public void RegisterLoader(IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders.RemoveAll(l => l.Extensions.Intersect(loader.Extensions, StringComparer.Ordinal).Any() && l.AssetType == loader.AssetType);
        loaders.Add(loader);
    }

    /// <summary>How templates and data assets read a member of type <typeparamref name="T"/> (for value types the engine does not know).</summary>
    public void RegisterValueReader<T>(Func<JsonElement, T> read) => valueReaders[typeof(T)] = e => read(e);

    internal bool TryReadCustom(JsonElement e, Type type, out object? value)
    {
        if (valueReaders.TryGetValue(type, out var read))
        {
            value = read(e);
            return true;
        }
        value = null;
        return false;
    }

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>
    /// The asset at <paramref name="path"/> that is a <paramref name="type"/>, or null. Asking for a
    /// component type with a template's path answers that component of the template's root.
    /// </summary>
    public object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        var normal = Normalise(path);
        if (normal is null)
        {
            return null;
        }
        foreach (var file in CandidatesOf(normal))
        {
            var found = LoadFile(file, normal, type);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Files named after the path's last part plus any ending, in its folder, ordered.</summary>
    private string[] CandidatesOf(string normal)
    {
        if (candidates.TryGetValue(normal, out var files))
        {
            return files;
        }
        var slash = normal.LastIndexOf('/');
        var folder = Path.Combine(Root, slash < 0 ? "" : normal[..slash]);
        var prefix = (slash < 0 ? normal : normal[(slash + 1)..]) + ".";
        files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
            : [];
        candidates[normal] = files;
        return files;
    }

    /// <summary>Every asset of <typeparamref name="T"/> in a folder and its subfolders, ordered by path (ordinal).</summary>
    public List<T> LoadAll<T>(string folderPath) where T : class
    {
        var result = new List<T>();
        var normal = Normalise(folderPath.Length == 0 ? "." : folderPath);
        if (normal is null)
        {
            return result;
        }
        var folder = normal == "." ? Root : Path.Combine(Root, normal);
        if (!Directory.Exists(folder))
        {
            return result;
        }
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (file: f, rel: Path.GetRelativePath(Root, f).Replace('\\', '/')))
            .OrderBy(x => x.rel, StringComparer.Ordinal);
        foreach (var (file, rel) in files)
        {
            var loader = LoaderFor(Path.GetFileName(file), typeof(T), out var ending);
            if (loader is null)
            {
                continue;
            }
            if (LoadFile(file, rel[..^ending.Length], typeof(T)) is T t)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Drops the cache: later loads read the files again.</summary>
    public void UnloadAll()
    {
        cache.Clear();
        candidates.Clear();
    }

    internal void Publish(string file, object asset) => cache[file] = asset;

    private object? LoadFile(string file, string resourcePath, Type wanted)
    {
        var loader = LoaderFor(Path.GetFileName(file), wanted, out _);
        if (loader is null)
        {
            return null;
        }
        if (!cache.TryGetValue(file, out var asset))
        {
            cache[file] = null; // a failure, or a file that reaches itself while loading, stays missing
            try
            {
                asset = loader.Load(new AssetLoadContext(this, resourcePath, file));
            }
            catch (Exception e) when (e is FormatException or IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                World.Log.Error($"resource \"{resourcePath}\" ({Path.GetFileName(file)}) cannot be loaded: {e.Message}");
                asset = null;
            }
            cache[file] = asset;
        }
        return Fit(asset, wanted);
    }

    private static object? Fit(object? asset, Type wanted)
    {
        if (asset is null || wanted.IsInstanceOfType(asset))
        {
            return asset;
        }
        if (asset is SceneObject o && typeof(Component).IsAssignableFrom(wanted))
        {
            return o.GetComponent(wanted);
        }
        return null;
    }

    /// <summary>The loader for a file name: the longest registered ending that can make a <paramref name="wanted"/>.</summary>
    private IAssetLoader? LoaderFor(string fileName, Type wanted, out string ending)
    {
        IAssetLoader? best = null;
        ending = "";
        foreach (var l in loaders)
        {
            if (!CanMake(l.AssetType, wanted))
            {
                continue;
            }
            foreach (var ext in l.Extensions)
            {
                if (ext.Length > ending.Length && fileName.Length > ext.Length && fileName.EndsWith(ext, StringComparison.Ordinal))
                {
                    best = l;
                    ending = ext;
                }
            }
        }
        return best;
    }

    private static bool CanMake(Type made, Type wanted) =>
        wanted.IsAssignableFrom(made) || made.IsAssignableFrom(wanted) || (made == typeof(SceneObject) && typeof(Component).IsAssignableFrom(wanted));

    private string? Normalise(string path)
    {
        var p = (path ?? "").Replace('\\', '/').Trim().Trim('/');
        if (p.Split('/').Any(part => part == ".."))
        {
            World.Log.Error($"resource path \"{path}\" leaves the resources folder");
            return null;
        }
        return p.Length == 0 ? null : p;
    }
}
