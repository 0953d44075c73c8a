namespace VaultRunner.Engine;

/// <summary>
/// What the device gives one game: the persistent (writable, per user) and packaged (read-only)
/// data folders, the device's unique identifier, the clipboard and the quit request.
/// </summary>
public sealed class AppEnvironment
{
    /// <summary>File in the persistent folder that keeps the device identifier between runs.</summary>
    public const string DeviceIdFileName = "device_id";

    private readonly World world;
    private readonly Lock gate = new();
    private string clipboard = "";
    private string? deviceId;
    private bool persistentCreated;

    internal AppEnvironment(World world)
    {
        this.world = world;
        var o = world.Options;
        persistentPath = o.PersistentDataPath;
        PackagedDataPath = o.PackagedDataPath ?? Path.Combine(AssetRoots.FindAssetsFolder(), "Packaged");
    }

    private readonly string? persistentPath;

    /// <summary>The writable per-user folder; created on first use.</summary>
    /// <exception cref="InvalidOperationException">The host gave the world no persistent folder.</exception>
    public string PersistentDataPath
    {
        get
        {
            if (persistentPath is null)
            {
                throw new InvalidOperationException($"this world has no persistent data folder: its host sets {nameof(WorldOptions)}.{nameof(WorldOptions.PersistentDataPath)}");
            }
            if (!persistentCreated)
            {
                Directory.CreateDirectory(persistentPath);
                persistentCreated = true;
            }
            return persistentPath;
        }
    }

    /// <summary>The read-only folder of packaged data (tables, level files).</summary>
    public string PackagedDataPath { get; }

    /// <summary>
    /// Made once per device and kept in the persistent folder; a missing or damaged file is replaced
    /// by a new identifier (with a warning line for a damaged one). The file is never read whole:
    /// anything longer than an identifier is damaged, and a folder in its place is left alone.
    /// </summary>
    public string DeviceUniqueIdentifier => deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Longest device identifier file read: the identifier, a line end and some slack.</summary>
    private const int MaxDeviceIdFileBytes = 64;

    private string LoadOrCreateDeviceId()
    {
        var file = Path.Combine(PersistentDataPath, DeviceIdFileName);
        if (Directory.Exists(file))
        {
            world.Log.Warning($"device identifier file {file} is a folder; a new identifier is used for this run only");
            return Guid.NewGuid().ToString("N");
        }
        try
        {
            if (File.Exists(file))
            {
                var text = ReadAtMost(file, MaxDeviceIdFileBytes)?.Trim();
                if (text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower))
                {
                    return text;
                }
                world.Log.Warning($"device identifier file {file} is damaged; a new identifier replaces it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"device identifier file {file} cannot be read ({e.Message}); a new identifier replaces it");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(file, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"device identifier cannot be stored in {file}: {e.Message}");
        }
        return id;
    }

    /// <summary>The file's text when it holds at most <paramref name="limit"/> bytes, else null; never reads more than that.</summary>
    private static string? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[limit + 1];
        var used = 0;
        int read;
        while (used < buffer.Length && (read = stream.Read(buffer, used, buffer.Length - used)) > 0)
        {
            used += read;
        }
        return used > limit ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, used);
    }

    /// <summary>The clipboard text; a front-end may read and write it from its own thread.</summary>
    public string Clipboard
    {
        get
        {
            lock (gate)
            {
                return clipboard;
            }
        }
        set
        {
            lock (gate)
            {
                clipboard = value ?? "";
            }
        }
    }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised on the game thread when the game asks to quit; the host decides what quitting means.</summary>
    public event Action? QuitRequested;

    public void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }
}
