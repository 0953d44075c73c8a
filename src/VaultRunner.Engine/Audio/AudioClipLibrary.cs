namespace VaultRunner.Engine;

/// <summary>
/// Clips by resource path ("Audios/BtnClick" is the file "Audios/BtnClick.wav" under the resource
/// root), loaded once per world. A missing or damaged file is reported and gives null.
/// </summary>
public sealed class AudioClipLibrary : IWorldService
{
    private readonly Dictionary<string, AudioClip?> cache = new(StringComparer.Ordinal);
    private World world = null!;

    public void Attach(World w) => world = w;

    /// <summary>Folder that resource paths are relative to (assets/Resources).</summary>
    public string? ResourceRoot { get; set; }

    /// <summary>Makes a clip known under a path without a file (tests, generated sounds).</summary>
    public void Add(string path, AudioClip clip) => cache[path] = clip;

    public AudioClip? Load(string path)
    {
        if (cache.TryGetValue(path, out var known))
        {
            return known;
        }
        AudioClip? clip = null;
        var file = ResourceRoot is null ? null : Path.Combine(ResourceRoot, path + ".wav");
        if (file is null || !File.Exists(file))
        {
            world.Errors.Sink?.Invoke($"audio clip not found: {path}");
        }
        else
        {
            try
            {
                clip = WavReader.Read(Path.GetFileName(path), File.ReadAllBytes(file));
                clip = new AudioClip(clip.Name, clip.Length, clip.Frequency, clip.Channels, clip.Data) { ResourcePath = path };
            }
            catch (InvalidDataException e)
            {
                world.Errors.Sink?.Invoke($"audio clip {path} cannot be read: {e.Message}");
            }
        }
        cache[path] = clip;
        return clip;
    }
}
