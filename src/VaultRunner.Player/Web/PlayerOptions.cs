using VaultRunner.Engine;
using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// The web player's settings, from its command line ("--data DIR", "--urls URL") and its
/// environment (VAULTRUNNER_PLAYER_DATA and so on), checked at start (<see cref="PlayerSettings"/>).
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

    /// <summary>The settings of the command line and the environment; a bad one is a <see cref="SettingsException"/>.</summary>
    public static PlayerOptions From(IReadOnlyList<string> args, System.Collections.IDictionary environment) => From(PlayerSettings.Table().Read(args, environment));

    public static PlayerOptions From(SettingValues settings) => new()
    {
        Urls = settings.Get(PlayerSettings.Urls),
        DataDirectory = settings.Get(PlayerSettings.Data),
        ResourcesDirectory = settings.Get(PlayerSettings.Resources) ?? FindResources(),
        LoginFailureCode = settings.Get(PlayerSettings.LoginFail),
        BackendUrl = settings.Get(PlayerSettings.Backend),
        SendStallLimit = settings.Get(PlayerSettings.StallSeconds),
        MapKey = settings.Get(PlayerSettings.MapKey),
    };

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
