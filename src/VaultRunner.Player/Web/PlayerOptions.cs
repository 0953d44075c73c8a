using VaultRunner.Engine;
using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// The web player's settings, from its command line ("--data DIR", "--urls URL") and its
/// environment (VAULTRUNNER_PLAYER_DATA and so on), checked at start (<see cref="Table"/>).
/// </summary>
public sealed class PlayerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Where the game is served ("--urls", several separated by ';').</summary>
    public string Urls { get; init; } = DefaultUrl;

    /// <summary>
    /// "--map-key": the password of every community map text, given to every game and to the
    /// backend stand-in the player runs; it must equal the backend's. Never logged.
    /// </summary>
    public string MapKey { get; init; } = VaultRunner.GlobalConfig.DefaultMapKey;

    /// <summary>The player's writable data folder ("--data"); by default "VaultRunner" in the user's local application data.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where clips are served from: the game's resource folder ("--resources").</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>"--login-fail CODE": the host stand-in refuses every login with this code.</summary>
    public string? LoginFailureCode { get; init; }

    /// <summary>
    /// "--backend URL": the backend (and remote configuration host) the games talk to. Without it the
    /// player runs the backend stand-in itself, on a SQLite file in the data folder.
    /// </summary>
    public string? BackendUrl { get; init; }

    /// <summary>"--stall-seconds S": a tab that takes longer than this to read one message has gone (its game ends).</summary>
    public TimeSpan SendStallLimit { get; init; } = FrameStreamer.DefaultStallLimit;

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), Environment.UserName);
        }
        return Path.Combine(root, "VaultRunner");
    }

    /// <summary>The prefix of the player's environment variables: VAULTRUNNER_PLAYER_MAP_KEY is "--map-key", as the backend's are under its own.</summary>
    public const string EnvironmentPrefix = "VAULTRUNNER_PLAYER_";

    /// <summary>The settings the web player takes, one row each (the headless mode has its own).</summary>
    public static SettingsTable Table() => new SettingsTable(EnvironmentPrefix)
        .Add(Setting.ListenAddresses("urls"))
        .Add(Setting.Folder("data", mustExist: false))
        .Add(Setting.Folder("resources", mustExist: true))
        .Add(Setting.HttpAddress("backend"))
        .Add(Setting.Text("login-fail", "a login failure code"))
        .Add(Setting.Seconds("stall-seconds", 0, 3600))
        .Add(Setting.Text("map-key", "the backend's map password, a text") with { IsSecret = true });

    /// <summary>The settings of the command line and the environment; a bad one is a <see cref="SettingsException"/>.</summary>
    public static PlayerOptions From(IReadOnlyList<string> args, System.Collections.IDictionary environment)
    {
        var settings = Table().Read(args, environment);
        return new()
        {
            Urls = settings.Get("urls", DefaultUrl),
            DataDirectory = settings.Find<string>("data") ?? Path.GetFullPath(DefaultDataDirectory()),
            ResourcesDirectory = settings.Find<string>("resources") ?? FindResources(),
            LoginFailureCode = settings.Find<string>("login-fail"),
            BackendUrl = settings.Find<string>("backend"),
            SendStallLimit = settings.Get("stall-seconds", FrameStreamer.DefaultStallLimit),
            MapKey = settings.Get("map-key", VaultRunner.GlobalConfig.DefaultMapKey),
        };
    }

    /// <summary>"assets/Resources" in the nearest folder above the program or the working folder.</summary>
    public static string? FindResources()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            if (AssetRoots.FindAssetsFolder(start) is { } assets && Directory.Exists(Path.Combine(assets, "Resources")))
            {
                return Path.Combine(assets, "Resources");
            }
        }
        return null;
    }

}
