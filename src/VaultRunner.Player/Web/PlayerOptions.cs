using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// The web player's settings, from its command line (ASP.NET Core's: "--data DIR", "--urls URL")
/// or any other configuration source.
/// </summary>
public sealed class PlayerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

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

    public static PlayerOptions From(IConfiguration config) => new()
    {
        DataDirectory = Path.GetFullPath(NonEmpty(config["data"]) ?? DefaultDataDirectory()),
        ResourcesDirectory = NonEmpty(config["resources"]) is { } r ? Path.GetFullPath(r) : FindResources(),
        LoginFailureCode = NonEmpty(config["login-fail"]),
        BackendUrl = NonEmpty(config["backend"]),
        SendStallLimit = double.TryParse(config["stall-seconds"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var stall) && stall > 0 && stall <= 3600
            ? TimeSpan.FromSeconds(stall)
            : FrameStreamer.DefaultStallLimit,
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

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
