using System.Globalization;

namespace VaultRunner.Settings;

/// <summary>
/// One row of a program's settings: its name on the command line ("--map-key") and under the
/// program's environment prefix (VAULTRUNNER_BACKEND_MAP_KEY), what it allows, said in the line
/// that refuses anything else, and how its text becomes its value (null: not allowed).
/// </summary>
public sealed record Setting(string Name, string Allowed, Func<string, object?> Read)
{
    /// <summary>A switch: given alone, with no value after it.</summary>
    public bool IsFlag { get; init; }

    /// <summary>A value no line may quote (a password, a key, a connection string).</summary>
    public bool IsSecret { get; init; }

    /// <summary>Any text but an empty one.</summary>
    public static Setting Text(string name, string allowed = "a text") =>
        new(name, allowed, static text => text.Length > 0 ? text : null);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Setting Number(string name, long min, long max) =>
        new(name, $"a whole number from {min} to {max}", text =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max ? value : null);

    /// <summary>Seconds from <paramref name="min"/> (exclusive when <paramref name="above"/>) to <paramref name="max"/>, tenths and the like allowed.</summary>
    public static Setting Seconds(string name, double min, double max, bool above = true) =>
        new(name, $"seconds {(above ? "above" : "from")} {min.ToString(CultureInfo.InvariantCulture)} up to {max.ToString(CultureInfo.InvariantCulture)}", text =>
            double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && (above ? value > min : value >= min) && value <= max
                ? TimeSpan.FromSeconds(value)
                : null);

    /// <summary>An http or https address with a host ("http://10.0.0.5:5090").</summary>
    public static Setting HttpAddress(string name) =>
        new(name, "an http or https address (\"http://HOST:PORT\")", static text => SettingText.IsHttpAddress(text) ? text.TrimEnd('/') : null);

    /// <summary>Addresses to listen on, separated by ';', each "http://HOST:PORT" with a port from 0 to 65535 (HOST may be '*').</summary>
    public static Setting ListenAddresses(string name) =>
        new(name, "http or https addresses separated by ';' (\"http://127.0.0.1:5090\", a port from 0 to 65535)", static text =>
        {
            var parts = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return parts.Length > 0 && parts.All(SettingText.IsListenAddress) ? string.Join(';', parts) : null;
        });

    /// <summary>A path, made whole against the working folder.</summary>
    public static Setting FilePath(string name, string allowed = "a file") =>
        new(name, allowed, static text => SettingText.FullPath(text));

    /// <summary>A file whose folder exists (it may itself be new).</summary>
    public static Setting FileInFolder(string name, string allowed = "a file in a folder that exists") =>
        new(name, allowed, static text => SettingText.FullPath(text) is { } full && Directory.Exists(Path.GetDirectoryName(full)) && !Directory.Exists(full) ? full : null);

    /// <summary>
    /// A folder, made whole against the working folder: one that exists when
    /// <paramref name="mustExist"/>, else any path that is not a file (the program makes it).
    /// </summary>
    public static Setting Folder(string name, bool mustExist) =>
        new(name, mustExist ? "a folder that exists" : "a folder (made when missing), not a file", text =>
            SettingText.FullPath(text) is { } full && (mustExist ? Directory.Exists(full) : !File.Exists(full)) ? full : null);

    /// <summary>One word of <paramref name="choices"/>, as written.</summary>
    public static Setting OneOf(string name, params string[] choices) =>
        new(name, "one of " + string.Join(", ", choices), text => Array.IndexOf(choices, text) >= 0 ? text : null);

    /// <summary>A switch that takes no value.</summary>
    public static Setting Flag(string name) => new(name, "no value", static _ => true) { IsFlag = true };

    /// <summary>The variable's name under <paramref name="prefix"/>: upper case, with '_' for '-', which a shell cannot export.</summary>
    public string VariableName(string prefix) => prefix + Name.ToUpperInvariant().Replace('-', '_');
}
