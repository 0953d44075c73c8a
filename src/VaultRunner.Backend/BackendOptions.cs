using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using VaultRunner.Settings;

namespace VaultRunner.Backend;

/// <summary>
/// The backend's settings, from its command line ("--urls", "--db", "--pg", "--config", "--map-key",
/// "--proxies", the large bodies' bounds and the paces) or set by a program that hosts it in-process.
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
    /// longest command is a cloud-save upload at the save's bound, in its worst encoding (a Base64
    /// '+', '/' or '=' is three characters in a form): <see cref="Formats.SaveFileLimits.MaxUploadFormBytes"/>.
    /// A map upload with its map text and thumbnail at their limits takes some 1.4 MB.
    /// </summary>
    public long MaxBodyBytes { get; init; } = Formats.SaveFileLimits.MaxUploadFormBytes;

    /// <summary>
    /// "--body-bytes-in-flight": the bytes every body over <see cref="Protocol.BodyBudget.LargeBody"/>
    /// bytes together may hold while they arrive and are handled (what has arrived, rounded up to
    /// its buffer, not what is declared). A large body that finds it spent is refused as busy.
    /// </summary>
    public long BodyBytesInFlight { get; init; } = Protocol.BodyBudget.DefaultBytesInFlight;

    /// <summary>
    /// "--body-bytes-per-address": the bytes of <see cref="BodyBytesInFlight"/> one client
    /// address's large bodies may hold in memory; what a body receives past it (or past the bytes
    /// in flight) is held on disk until the body is whole, so a few addresses keep no other out.
    /// </summary>
    public long BodyBytesPerAddress { get; init; } = Protocol.BodyBudget.DefaultBytesPerAddress;

    /// <summary>
    /// "--body-bytes-on-disk": the bytes every large body together may count in the temporary
    /// files of <see cref="TempFolder"/>, each its declared length from its start; one that finds
    /// them spent is refused as busy before it is read.
    /// </summary>
    public long BodyBytesOnDisk { get; init; } = Protocol.BodyBudget.DefaultBytesOnDisk;

    /// <summary>"--body-disk-bytes-per-address": the bytes of <see cref="BodyBytesOnDisk"/> one client address's large bodies may count.</summary>
    public long BodyDiskBytesPerAddress { get; init; } = Protocol.BodyBudget.DefaultDiskBytesPerAddress;

    /// <summary>
    /// "--temp-folder": the backend's own folder for the large bodies held on disk, which an
    /// operator may put on a disk of its own (a full one then stops no write of the database).
    /// Its files a crash left are removed at start (<see cref="Protocol.SpillFolder"/>).
    /// </summary>
    public string TempFolder { get; init; } = Protocol.SpillFolder.DefaultPath();

    /// <summary>Opens a new temporary file for a body at a path; the default creates it on disk (a test puts a full disk here).</summary>
    internal Func<string, Stream>? OpenTempFile { get; init; }

    /// <summary>
    /// "--large-bodies-at-once": large bodies handled at once, each only once it has arrived whole;
    /// the others wait up to <see cref="LargeBodyWait"/> and are then refused as busy.
    /// </summary>
    public int LargeBodiesAtOnce { get; init; } = Protocol.BodyBudget.DefaultLargeBodiesAtOnce;

    /// <summary>How long a large body that has arrived waits for its turn to be handled before it is refused as busy.</summary>
    public TimeSpan LargeBodyWait { get; init; } = Protocol.BodyBudget.DefaultWait;

    /// <summary>"--large-bodies-per-address": large bodies one client address (an IPv4 address, an IPv6 /64) has in flight at once; one more is refused as busy.</summary>
    public int LargeBodiesPerAddress { get; init; } = Protocol.BodyBudget.DefaultLargeBodiesPerAddress;

    /// <summary>
    /// "--large-body-min-rate": the slowest a large body may arrive, in bytes a second after
    /// <see cref="LargeBodyGrace"/>; a body that falls behind is answered 408 and its connection closed.
    /// </summary>
    public int LargeBodyMinBytesPerSecond { get; init; } = Protocol.BodyBudget.DefaultMinBytesPerSecond;

    /// <summary>How long a large body may take before its minimum rate counts; the server reads the small bodies under the same rate and grace.</summary>
    public TimeSpan LargeBodyGrace { get; init; } = Protocol.BodyBudget.DefaultGrace;

    /// <summary>How long a large body may stay silent after its grace, whatever it sent before; it is then answered 408 and its connection closed.</summary>
    public TimeSpan LargeBodyIdle { get; init; } = Protocol.BodyBudget.DefaultIdle;

    /// <summary>
    /// "--connections-per-address": connections one client address holds open at once; one more is
    /// answered 503 and closed unread. The reverse proxies of <see cref="TrustedProxies"/> are not bounded.
    /// </summary>
    public int ConnectionsPerAddress { get; init; } = DefaultConnectionsPerAddress;

    /// <summary>
    /// The default of <see cref="ConnectionsPerAddress"/>: a school's or a carrier's crowd behind
    /// one address, 64 players each holding the few connections a game keeps (a browser keeps up
    /// to six to one server), and room again as much for the idle ones kept alive.
    /// </summary>
    public const int DefaultConnectionsPerAddress = 1024;

    /// <summary>
    /// "--connections-in-all": connections held open at once from every address together, the
    /// named proxies' included; one more is answered 503 and closed unread. Each holds at most the
    /// server's read-ahead and a small body (64 KiB each), so the connections in all hold at most
    /// this many times 128 KiB beside the large bodies' budget.
    /// </summary>
    public int ConnectionsInAll { get; init; } = DefaultConnectionsInAll;

    /// <summary>
    /// The default of <see cref="ConnectionsInAll"/>: twice an address's bound, a thousand players
    /// each holding a connection or two to the backend; at most 256 MiB held by connections that
    /// each trickle a small body.
    /// </summary>
    public const int DefaultConnectionsInAll = 2048;

    /// <summary>"--upload-pace": the pace of one player's map uploads: a few at once, then one every so often (see <see cref="Storage.UploadPace"/>).</summary>
    public Storage.UploadPace UploadPace { get; init; } = Storage.UploadPace.Default;

    /// <summary>"--address-upload-pace": the pace of one client address's map uploads, whatever players they name.</summary>
    public Storage.UploadPace AddressUploadPace { get; init; } = Storage.UploadPace.AddressUploads;

    /// <summary>"--address-new-player-pace": the pace of the new players one client address makes by logging in under new names.</summary>
    public Storage.UploadPace AddressNewPlayerPace { get; init; } = Storage.UploadPace.AddressNewPlayers;

    /// <summary>
    /// "--proxies": the reverse proxies in front of the service, addresses or networks
    /// ("10.0.0.5", "10.1.0.0/16"), separated by ','. Only a request from one of these has its
    /// client address (and scheme) taken from the proxy's X-Forwarded-For (and X-Forwarded-Proto);
    /// with none, the connection's own address counts and the headers are ignored.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>
    /// How long a write waits for a lock another connection holds (SQLite's file lock, a PostgreSQL
    /// row or table lock) before the command fails as a storage fault.
    /// </summary>
    public TimeSpan LockWait { get; init; } = Storage.SqlBackendStore.DefaultLockWait;

    /// <summary>The clock of the paces and of the large bodies' minimum rate.</summary>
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
            $"Urls = {Urls}, DatabasePath = {DatabasePath}, Postgres = {(PostgresConnectionString is null ? "no" : "yes")}, ConfigFile = {ConfigFile}, MaxBodyBytes = {MaxBodyBytes}, BodyBytesInFlight = {BodyBytesInFlight}, BodyBytesPerAddress = {BodyBytesPerAddress}, BodyBytesOnDisk = {BodyBytesOnDisk}, BodyDiskBytesPerAddress = {BodyDiskBytesPerAddress}, TempFolder = {TempFolder}, LargeBodiesAtOnce = {LargeBodiesAtOnce}, LargeBodiesPerAddress = {LargeBodiesPerAddress}, LargeBodyMinBytesPerSecond = {LargeBodyMinBytesPerSecond}, ConnectionsPerAddress = {ConnectionsPerAddress}, ConnectionsInAll = {ConnectionsInAll}, UploadPace = {PaceText(UploadPace)}, AddressUploadPace = {PaceText(AddressUploadPace)}, AddressNewPlayerPace = {PaceText(AddressNewPlayerPace)}, TrustedProxies = {string.Join(',', TrustedProxies)}");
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

    /// <summary>The settings of the command line and the environment; a bad one is a <see cref="SettingsException"/>.</summary>
    public static BackendOptions From(IReadOnlyList<string> args, System.Collections.IDictionary environment) => From(BackendSettings.Table().Read(args, environment));

    /// <summary>The settings of a configuration's keys (a setting's name with '-' or '_'); a bad one is a <see cref="SettingsException"/>.</summary>
    public static BackendOptions From(IConfiguration config) => From(BackendSettings.Table().Read(config.AsEnumerable(makePathsRelative: true)));

    public static BackendOptions From(SettingValues settings) => new()
    {
        Urls = settings.Get(BackendSettings.Urls),
        DatabasePath = settings.Get(BackendSettings.Db),
        PostgresConnectionString = settings.Get(BackendSettings.Pg),
        ConfigFile = settings.Get(BackendSettings.Config),
        MapKey = settings.Get(BackendSettings.MapKey),
        BodyBytesInFlight = settings.Get(BackendSettings.BodyBytesInFlight),
        BodyBytesPerAddress = settings.Get(BackendSettings.BodyBytesPerAddress),
        BodyBytesOnDisk = settings.Get(BackendSettings.BodyBytesOnDisk),
        BodyDiskBytesPerAddress = settings.Get(BackendSettings.BodyDiskBytesPerAddress),
        TempFolder = settings.Get(BackendSettings.TempFolder),
        LargeBodiesAtOnce = (int)settings.Get(BackendSettings.LargeBodiesAtOnce),
        LargeBodiesPerAddress = (int)settings.Get(BackendSettings.LargeBodiesPerAddress),
        LargeBodyMinBytesPerSecond = (int)settings.Get(BackendSettings.LargeBodyMinRate),
        ConnectionsPerAddress = (int)settings.Get(BackendSettings.ConnectionsPerAddress),
        ConnectionsInAll = (int)settings.Get(BackendSettings.ConnectionsInAll),
        UploadPace = settings.Get(BackendSettings.UploadPace),
        AddressUploadPace = settings.Get(BackendSettings.AddressUploadPace),
        AddressNewPlayerPace = settings.Get(BackendSettings.AddressNewPlayerPace),
        TrustedProxies = settings.Get(BackendSettings.Proxies),
    };

    /// <summary>A pace as its setting writes it.</summary>
    internal static string PaceText(Storage.UploadPace pace) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{pace.Burst}/{pace.Interval.TotalSeconds}");
}
