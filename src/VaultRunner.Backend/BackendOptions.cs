using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend;

/// <summary>
/// The backend's settings, from its command line ("--urls", "--db", "--pg", "--config") or set by a
/// program that hosts it in-process.
/// </summary>
public sealed record BackendOptions
{
    /// <summary>Loopback on a port the system picks; the bound address is <see cref="BackendHost.Url"/>.</summary>
    public const string LoopbackAnyPort = "http://127.0.0.1:0";

    public const string DefaultUrl = "http://127.0.0.1:5090";

    /// <summary>The SQLite database file ("--db"); used unless <see cref="PostgresConnectionString"/> is set.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>"--pg": a PostgreSQL connection string; when set, every instance given it shares that database.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>"--config": the remote configuration file served as "/ravenport/VaultRunner/Android.conf"; none answers 404.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Where the service listens (ASP.NET Core's "--urls" form, several separated by ';').</summary>
    public string Urls { get; init; } = LoopbackAnyPort;

    /// <summary>The largest request body accepted; a longer one is refused with 413 before it is read.</summary>
    public long MaxBodyBytes { get; init; } = 512 * 1024;

    /// <summary>Where the service's log goes; by default the console, warnings and up from the framework.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public static string DefaultDatabasePath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), Environment.UserName);
        }
        return Path.Combine(root, "VaultRunner", "backend.db");
    }

    public static BackendOptions From(IConfiguration config) => new()
    {
        Urls = NonEmpty(config["urls"]) ?? DefaultUrl,
        DatabasePath = Path.GetFullPath(NonEmpty(config["db"]) ?? DefaultDatabasePath()),
        PostgresConnectionString = NonEmpty(config["pg"]),
        ConfigFile = NonEmpty(config["config"]) is { } c ? Path.GetFullPath(c) : null,
    };

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
