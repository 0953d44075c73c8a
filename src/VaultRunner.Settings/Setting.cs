using System.Globalization;

namespace VaultRunner.Settings;

/// <summary>
/// One row of a program's settings: its name on the command line ("--map-key") and under the
/// program's environment prefix (VAULTRUNNER_BACKEND_MAP_KEY), what it allows, said in the line
/// that refuses anything else, and how its text becomes its value (null: not allowed). A row is
/// typed (<see cref="Setting{T}"/>) and is itself the key its value is looked up by, so a lookup
/// cannot name a setting the table does not hold.
/// </summary>
public abstract record Setting(string Name, string Allowed, Func<string, object?> Read)
{
    /// <summary>A switch: given alone, with no value after it.</summary>
    public bool IsFlag { get; init; }

    /// <summary>A value no line may quote (a password, a key, a connection string).</summary>
    public bool IsSecret { get; init; }

    /// <summary>What the setting does, the help's line for it.</summary>
    public string Help { get; init; } = "";

    /// <summary>The word standing for its value in the help ("URL", "DIR", "N").</summary>
    public string Value { get; init; } = "VALUE";

    /// <summary>The help's words for what holds when it is not given; null: the default value itself.</summary>
    public string? DefaultText { get; init; }

    /// <summary>What holds when it is not given, as the help says it.</summary>
    public abstract string DefaultWords();

    /// <summary>Any text but an empty one; none when not given.</summary>
    public static Setting<string?> Text(string name, string allowed = "a text") =>
        new(name, allowed, static text => text.Length > 0 ? text : null, null) { Value = "TEXT" };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Setting<long> Number(string name, long min, long max, long @default) =>
        new(name, $"a whole number from {min} to {max}", text =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max ? value : null, @default)
        { Value = "N" };

    /// <summary>Seconds from <paramref name="min"/> (exclusive when <paramref name="above"/>) to <paramref name="max"/>, tenths and the like allowed.</summary>
    public static Setting<TimeSpan> Seconds(string name, double min, double max, TimeSpan @default, bool above = true) =>
        new(name, $"seconds {(above ? "above" : "from")} {min.ToString(CultureInfo.InvariantCulture)} up to {max.ToString(CultureInfo.InvariantCulture)}", text =>
            double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && (above ? value > min : value >= min) && value <= max
                ? TimeSpan.FromSeconds(value)
                : null, @default)
        { Value = "S" };

    /// <summary>An http or https address with a host ("http://10.0.0.5:5090"); none when not given.</summary>
    public static Setting<string?> HttpAddress(string name) =>
        new(name, "an http or https address (\"http://HOST:PORT\")", static text => SettingText.IsHttpAddress(text) ? text.TrimEnd('/') : null, null) { Value = "URL" };

    /// <summary>
    /// Addresses to listen on, separated by ';', each "http://HOST:PORT" with a port from 0 to
    /// 65535. HOST is an IP address, "localhost", or '*' (or '+') for every interface: the web
    /// server takes any other name for every interface too, so a mistyped one would open the
    /// program to the network.
    /// </summary>
    public static Setting<string> ListenAddresses(string name, string @default) =>
        new(name, "http or https addresses separated by ';', each with an IP address, localhost or * (every interface) as its host and a port from 0 to 65535 (\"http://127.0.0.1:5090\")", static text =>
        {
            var parts = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return parts.Length > 0 && parts.All(SettingText.IsListenAddress) ? string.Join(';', parts) : null;
        }, @default)
        { Value = "URL" };

    /// <summary>A path, made whole against the working folder; none when not given.</summary>
    public static Setting<string?> FilePath(string name, string allowed = "a file") =>
        new(name, allowed, static text => SettingText.FullPath(text), null) { Value = "FILE" };

    /// <summary>A file whose folder exists (it may itself be new); none when not given.</summary>
    public static Setting<string?> FileInFolder(string name, string allowed = "a file in a folder that exists") =>
        new(name, allowed, static text => SettingText.FullPath(text) is { } full && Directory.Exists(Path.GetDirectoryName(full)) && !Directory.Exists(full) ? full : null, null)
        { Value = "FILE" };

    /// <summary>
    /// A folder, made whole against the working folder: one that exists when
    /// <paramref name="mustExist"/>, else any path that is not a file (the program makes it); none when not given.
    /// </summary>
    public static Setting<string?> Folder(string name, bool mustExist) =>
        new(name, mustExist ? "a folder that exists" : "a folder (made when missing), not a file", text =>
            SettingText.FullPath(text) is { } full && (mustExist ? Directory.Exists(full) : !File.Exists(full)) ? full : null, null)
        { Value = "DIR" };

    /// <summary>One word of <paramref name="choices"/>, as written.</summary>
    public static Setting<string> OneOf(string name, string @default, params string[] choices) =>
        new(name, "one of " + string.Join(", ", choices), text => Array.IndexOf(choices, text) >= 0 ? text : null, @default) { Value = string.Join('|', choices) };

    /// <summary>A switch that takes no value: on when given.</summary>
    public static Setting<bool> Flag(string name) => new(name, "no value", static _ => true, false) { IsFlag = true };

    /// <summary>The variable's name under <paramref name="prefix"/>: upper case, with '_' for '-', which a shell cannot export.</summary>
    public string VariableName(string prefix) => prefix + Name.ToUpperInvariant().Replace('-', '_');

    /// <summary>
    /// The same row, every word of it, with a value of another type: its text read by
    /// <paramref name="read"/>, and <paramref name="default"/> when it is not given.
    /// </summary>
    public Setting<TValue> Retyped<TValue>(Func<string, object?> read, TValue @default) => new(this, read, @default);
}

/// <summary>A row whose value is a <typeparamref name="T"/>, and <see cref="Default"/> when it is not given.</summary>
public sealed record Setting<T> : Setting
{
    public Setting(string name, string allowed, Func<string, object?> read, T @default)
        : base(name, allowed, read)
    {
        Default = @default;
    }

    /// <summary>
    /// A copy of <paramref name="like"/> by the record's own copy of its words, so that none is
    /// left behind, with another reading and default.
    /// </summary>
    internal Setting(Setting like, Func<string, object?> read, T @default)
        : base(like)
    {
        Read = read;
        Default = @default;
    }

    /// <summary>What holds when it is not given.</summary>
    public T Default { get; init; }

    /// <summary>The same row with <paramref name="default"/> when it is not given (an optional text that has a default).</summary>
    public Setting<TValue> Or<TValue>(TValue @default)
        where TValue : notnull, T =>
        Retyped(Read, @default);

    public override string DefaultWords() => DefaultText ?? (IsSecret ? "not shown" : Default switch
    {
        null => "none",
        bool on => on ? "on" : "off",
        TimeSpan time => time.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        string text when text.Length == 0 => "none",
        IFormattable value => value.ToString(null, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable list when !list.GetEnumerator().MoveNext() => "none",
        var value => value.ToString() ?? "none",
    });
}
