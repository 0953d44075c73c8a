/*
 * Declares the backend's settings as static rows and gathers them into the table that both the
 * help and the reading of arguments and environment work from. BackendProgram calls Table, asks it
 * for the help, then has it read the input, and BackendOptions.From takes the values out by row.
 * The rows are built once, when the class is first used, while Table makes a new table on each
 * call. Three private helpers turn text into values: they return null for text the setting does
 * not allow, and each judges its own value alone, so nothing here compares two settings.
 */
using VaultRunner.Settings;

namespace VaultRunner.Backend;

/// <summary>
/// The settings the backend takes, one row each: its option, its variable under
/// <see cref="EnvironmentPrefix"/>, what it allows, what it does and its default. A row is looked
/// up by itself (<see cref="BackendOptions.From(SettingValues)"/>); a new setting is a row here,
/// a line in <see cref="Table"/> and one in that method.
/// </summary>
public static class BackendSettings
{
    /// <summary>The prefix of the backend's environment variables: VAULTRUNNER_BACKEND_MAP_KEY is "--map-key".</summary>
    public const string EnvironmentPrefix = "VAULTRUNNER_BACKEND_";

    public static Setting<string> Urls { get; } = Setting.ListenAddresses("urls", BackendOptions.DefaultUrl) with { Help = "where it listens (several separated by ';')" };

    /// <summary>
    /// The default is made absolute when the class is initialized, so it is fixed against the
    /// working directory of that moment. The folder has to exist already, unlike that of
    /// --temp-folder.
    /// </summary>
    public static Setting<string> Db { get; } = Setting.FileInFolder("db", "a SQLite file in a folder that exists").Or(Path.GetFullPath(BackendOptions.DefaultDatabasePath())) with
    {
        Help = "the SQLite file it stores on",
    };

    /// <summary>
    /// Null is the default and means SQLite, so DefaultText has to say in words what no value could
    /// show.
    /// </summary>
    public static Setting<string?> Pg { get; } = new("pg", "a PostgreSQL connection string (\"Host=...;Username=...;Database=...\")", PostgresText, null)
    {
        IsSecret = true,
        Value = "CONNECTION",
        DefaultText = "none: SQLite",
        Help = "stores on the PostgreSQL database of the connection string instead; several instances can share one",
    };

    /// <summary>
    /// No Or call here: the setting has no default path and its value may be null, which
    /// DefaultText explains.
    /// </summary>
    public static Setting<string?> Config { get; } = Setting.FilePath("config") with
    {
        Help = "the file served as the remote configuration (/ravenport/VaultRunner/Android.conf)",
        DefaultText = "none: answered 404",
    };

    /// <summary>
    /// DefaultText stands in for the default value, so the help names the default without printing
    /// the key. A game under another key has its map uploads refused by CommunityCommands, which
    /// logs a warning that names this option.
    /// </summary>
    public static Setting<string> MapKey { get; } = Setting.Text("map-key", "the games' map password, a text").Or(BackendOptions.DefaultMapKey) with
    {
        IsSecret = true,
        Value = "KEY",
        DefaultText = "the games' default",
        Help = "the password of every community map text; it must equal the games' and the one the database was made under",
    };

    public static Setting<IReadOnlyList<string>> Proxies { get; } = new("proxies", "addresses or networks separated by ',' (\"10.0.0.5\", \"10.1.0.0/16\")", ProxyList, [])
    {
        Value = "LIST",
        DefaultText = "none: forwarded headers ignored",
        Help = "the reverse proxies whose X-Forwarded-For, -Proto and -Host are believed",
    };

    /// <summary>
    /// The lower bound of 1 means zero cannot be used to switch the limit off. The value is a long,
    /// yet the upper bound keeps it within an int.
    /// </summary>
    public static Setting<long> BodyBytesInFlight { get; } = Setting.Number("body-bytes-in-flight", 1, int.MaxValue, Protocol.BodyBudget.DefaultBytesInFlight) with
    {
        Help = "the bytes all large bodies together may hold while they arrive and are handled",
    };

    public static Setting<long> BodyBytesPerAddress { get; } = Setting.Number("body-bytes-per-address", 1, int.MaxValue, Protocol.BodyBudget.DefaultBytesPerAddress) with
    {
        Help = "the bytes of those one client address's large bodies may hold in memory; the rest waits on disk",
    };

    /// <summary>
    /// The bound is 1 TiB (1,099,511,627,776), far past int.MaxValue, so this value must stay a
    /// long wherever it is carried.
    /// </summary>
    public static Setting<long> BodyBytesOnDisk { get; } = Setting.Number("body-bytes-on-disk", 1, MostBytesOnDisk, Protocol.BodyBudget.DefaultBytesOnDisk) with
    {
        Help = "the bytes the large bodies waiting on disk may count in all, each its declared length",
    };

    public static Setting<long> BodyDiskBytesPerAddress { get; } = Setting.Number("body-disk-bytes-per-address", 1, MostBytesOnDisk, Protocol.BodyBudget.DefaultDiskBytesPerAddress) with
    {
        Help = "the bytes of those one client address's large bodies may count",
    };

    /// <summary>
    /// The folder need not exist when the setting is read.
    /// </summary>
    public static Setting<string> TempFolder { get; } = Setting.Folder("temp-folder", mustExist: false).Or(Protocol.SpillFolder.DefaultPath()) with
    {
        Help = "the backend's own folder for the large bodies waiting on disk, emptied of its leftovers at start",
    };

    /// <summary>The most a bound of bytes on disk takes: 1 TiB.</summary>
    private const long MostBytesOnDisk = 1L << 40;

    public static Setting<long> LargeBodiesAtOnce { get; } = Setting.Number("large-bodies-at-once", 1, int.MaxValue, Protocol.BodyBudget.DefaultLargeBodiesAtOnce) with
    {
        Help = "large bodies handled at once, each once it has arrived whole",
    };

    public static Setting<long> LargeBodiesPerAddress { get; } = Setting.Number("large-bodies-per-address", 1, int.MaxValue, Protocol.BodyBudget.DefaultLargeBodiesPerAddress) with
    {
        Help = "large bodies one client address (an IPv4 address, an IPv6 /64) has in flight at once",
    };

    public static Setting<long> LargeBodyMinRate { get; } = Setting.Number("large-body-min-rate", 1, int.MaxValue, Protocol.BodyBudget.DefaultMinBytesPerSecond) with
    {
        Help = "the slowest a large body may arrive, bytes a second after its grace; slower is answered 408",
    };

    public static Setting<long> ConnectionsPerAddress { get; } = Setting.Number("connections-per-address", 1, int.MaxValue, BackendOptions.DefaultConnectionsPerAddress) with
    {
        Help = "connections one client address holds open at once (the proxies are not bounded)",
    };

    public static Setting<long> ConnectionsInAll { get; } = Setting.Number("connections-in-all", 1, int.MaxValue, BackendOptions.DefaultConnectionsInAll) with
    {
        Help = "connections held open at once from every address together, the proxies' included",
    };

    /// <summary>
    /// The type is written Storage.UploadPace because the bare name means this property inside the
    /// class.
    /// </summary>
    public static Setting<Storage.UploadPace> UploadPace { get; } = PaceSetting("upload-pace", Storage.UploadPace.Default, "the pace of one player's map uploads");

    /// <summary>
    /// An upload is checked against this pace as well as the player's own, and either can refuse
    /// it; CommunityCommands words the two refusals differently.
    /// </summary>
    public static Setting<Storage.UploadPace> AddressUploadPace { get; } = PaceSetting("address-upload-pace", Storage.UploadPace.AddressUploads, "the pace of one client address's map uploads");

    public static Setting<Storage.UploadPace> AddressNewPlayerPace { get; } = PaceSetting("address-new-player-pace", Storage.UploadPace.AddressNewPlayers, "the pace of the new players one client address makes");

    /// <summary>The table of every row above.</summary>
    public static SettingsTable Table() => new SettingsTable(EnvironmentPrefix)
        .Add(Urls)
        .Add(Db)
        .Add(Pg)
        .Add(Config)
        .Add(MapKey)
        .Add(Proxies)
        .Add(BodyBytesInFlight)
        .Add(BodyBytesPerAddress)
        .Add(BodyBytesOnDisk)
        .Add(BodyDiskBytesPerAddress)
        .Add(TempFolder)
        .Add(LargeBodiesAtOnce)
        .Add(LargeBodiesPerAddress)
        .Add(LargeBodyMinRate)
        .Add(ConnectionsPerAddress)
        .Add(ConnectionsInAll)
        .Add(UploadPace)
        .Add(AddressUploadPace)
        .Add(AddressNewPlayerPace);

    /// <summary>The help's first line.</summary>
    public const string Usage = "VaultRunner.Backend [OPTIONS] | VaultRunner.Backend backup --db FILE --to FILE";

    /// <summary>A connection string the PostgreSQL driver takes; its text is never quoted, it may hold a password.</summary>
    private static object? PostgresText(string text)
    {
        try
        {
            // The builder serves only as a check: the text is handed on exactly as written.
            // "Database=game" parses but names no host, so it gives null.
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(text);
            return string.IsNullOrEmpty(builder.Host) ? null : text;
        }
        catch (ArgumentException)
        {
            // An unknown keyword makes the builder throw; it ends in the same null as a missing
            // host, and the exception's message goes no further.
            return null;
        }
    }

    /// <summary>The proxies as written, when each is an address or a network ("10.1.0.0/16").</summary>
    private static object? ProxyList(string text)
    {
        var proxies = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return proxies.Length > 0 && proxies.All(static p => p.Contains('/', StringComparison.Ordinal) ? System.Net.IPNetwork.TryParse(p, out _) : System.Net.IPAddress.TryParse(p, out _))
            ? proxies
            : null;
    }

    /// <summary>
    /// A pace written BURST/SECONDS ("5/20": five at once, then one every 20 s), a burst of at
    /// least one and an interval of whole seconds from 1 to a day.
    /// </summary>
    private static Setting<Storage.UploadPace> PaceSetting(string name, Storage.UploadPace @default, string help) =>
        new(name, $"a burst and an interval in whole seconds from 1 to {MostPaceSeconds}, as 5/20 (five at once, then one every 20 s)", static text =>
        {
            var parts = text.Split('/');
            // Digits only: a sign or a blank is refused, so "+5/20" and "5 / 20" both fail.
            const System.Globalization.NumberStyles whole = System.Globalization.NumberStyles.None;
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            // "5/20" splits into two parts and becomes a burst of 5 with an interval of 20 s. "5"
            // and "5/20/1" fail on the count of parts, "0/20" on the burst, and "5/86401" on the
            // interval, while "5/86400" is the longest taken. The burst has no upper bound of its
            // own, but a number too large for an int fails to parse.
            return parts.Length == 2
                && int.TryParse(parts[0], whole, culture, out var burst) && burst >= 1
                && int.TryParse(parts[1], whole, culture, out var seconds) && seconds is >= 1 and <= MostPaceSeconds
                ? new Storage.UploadPace(burst, TimeSpan.FromSeconds(seconds))
                : null;
        }, @default)
        { Value = "BURST/SECONDS", DefaultText = BackendOptions.PaceText(@default), Help = help };

    /// <summary>The longest interval a pace setting takes: a day.</summary>
    private const int MostPaceSeconds = 86_400;
}
