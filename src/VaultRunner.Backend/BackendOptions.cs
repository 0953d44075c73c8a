using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend;

/// <summary>
/// The backend's settings, from its command line ("--urls", "--db", "--pg", "--config", "--map-key") or set by a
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

    /// <summary>
    /// The largest request body accepted; a longer one is refused with 413 before it is read. The
    /// longest command, a map upload with its map text and thumbnail at their limits, takes some
    /// 1.4 MB as a form (a Base64 '+', '/' or '=' is three characters there).
    /// </summary>
    public long MaxBodyBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>
    /// Bodies over <see cref="Protocol.BodyBudget.LargeBody"/> bytes read and handled at once; the
    /// others wait up to <see cref="LargeBodyWait"/> and are then refused as busy. With the limit of
    /// <see cref="MaxBodyBytes"/> this bounds what the bodies in flight take.
    /// </summary>
    public int LargeBodiesAtOnce { get; init; } = Protocol.BodyBudget.DefaultLargeBodiesAtOnce;

    /// <summary>How long a large body waits for its turn before it is refused as busy.</summary>
    public TimeSpan LargeBodyWait { get; init; } = Protocol.BodyBudget.DefaultWait;

    /// <summary>The pace of one player's map uploads: a few at once, then one every so often (see <see cref="Storage.UploadPace"/>).</summary>
    public Storage.UploadPace UploadPace { get; init; } = Storage.UploadPace.Default;

    /// <summary>
    /// How long a write waits for a lock another connection holds (SQLite's file lock, a PostgreSQL
    /// row or table lock) before the command fails as a storage fault.
    /// </summary>
    public TimeSpan LockWait { get; init; } = Storage.SqlBackendStore.DefaultLockWait;

    /// <summary>The clock of the upload pace.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The default of <see cref="MapKey"/>: every game client holds the same value by default.
    /// </summary>
    public const string DefaultMapKey = "sl05SAKG0FWHXm5mzw3IpmlEk+OJDt/53jqEyocG070gvLJuRhpBl2E8zc2NDi1JjjcXSAb8D8gULpJYxclSRTXPXJFxGqBvDVDS+7cgfEo3e2y1vJoAJhzld+uqL+Yi";

    /// <summary>
    /// "--map-key": the password of every community map text, shared with every client of this
    /// backend (it must equal theirs, or neither side reads the other's maps). Since every client
    /// carries it, it only obfuscates map texts; it protects nothing. Never logged.
    /// </summary>
    public string MapKey { get; init; } = DefaultMapKey;

    /// <summary>Where the service's log goes; by default the console, warnings and up from the framework.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>What the record's text shows: never the map key or the connection string (it may hold a password).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "the record's generated ToString calls it")]
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append(System.Globalization.CultureInfo.InvariantCulture,
            $"Urls = {Urls}, DatabasePath = {DatabasePath}, Postgres = {(PostgresConnectionString is null ? "no" : "yes")}, ConfigFile = {ConfigFile}, MaxBodyBytes = {MaxBodyBytes}");
        return true;
    }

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
        MapKey = NonEmpty(config["map-key"]) ?? DefaultMapKey,
    };

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
