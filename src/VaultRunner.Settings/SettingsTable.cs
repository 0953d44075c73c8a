using System.Collections;
using System.Text;

namespace VaultRunner.Settings;

/// <summary>
/// A program's settings, one <see cref="Setting"/> a row, read at start from its command line
/// ("--name value" or "--name=value") and from the environment variables under its prefix
/// (VAULTRUNNER_BACKEND_NAME, '_' for the name's '-'); the command line wins. Anything the table
/// does not name, a value that is not what its row allows, a value missing or a word astray is
/// refused with a <see cref="SettingsException"/> whose one line names it and what is allowed:
/// nothing falls back to a default without a word. "--help" or "-h" asks for <see cref="Help"/>,
/// which is written from the same rows.
/// </summary>
public sealed class SettingsTable
{
    private readonly Dictionary<string, Setting> rows = new(StringComparer.Ordinal);
    private readonly List<Setting> positional = [];
    private int requiredPositional;

    /// <param name="environmentPrefix">The prefix of the program's environment variables ("VAULTRUNNER_BACKEND_"); null: it reads none.</param>
    public SettingsTable(string? environmentPrefix = null)
    {
        EnvironmentPrefix = environmentPrefix;
    }

    public string? EnvironmentPrefix { get; }

    public SettingsTable Add(Setting row)
    {
        rows.Add(row.Name, row);
        return this;
    }

    /// <summary>A word in its place on the command line, before or among the options (a command's number, a file); the required ones come first.</summary>
    public SettingsTable AddPositional(Setting row, bool required = true)
    {
        if (required && positional.Count > requiredPositional)
        {
            throw new ArgumentException("a required word cannot follow an optional one", nameof(row));
        }
        positional.Add(row);
        if (required)
        {
            requiredPositional++;
        }
        return this;
    }

    /// <summary>The settings of <paramref name="args"/> and of the process's environment.</summary>
    public SettingValues Read(IReadOnlyList<string> args) => Read(args, Environment.GetEnvironmentVariables());

    /// <summary>The settings of <paramref name="args"/> and of <paramref name="environment"/> (a test's own).</summary>
    public SettingValues Read(IReadOnlyList<string> args, IDictionary environment)
    {
        var values = NewValues();
        if (EnvironmentPrefix is { } prefix)
        {
            foreach (DictionaryEntry entry in environment)
            {
                // only the program's own variables: a PATH or a URLS of the shell is none of its settings
                if (entry.Key is string name && name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                {
                    Take(values, name, Variable(name[prefix.Length..]) ?? throw Unknown(name), entry.Value as string ?? "", fromEnvironment: true);
                }
            }
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var words = 0;
        Setting? secretBefore = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // a word right after a secret's value may be the rest of it, split by the shell: it is never quoted
            var afterSecret = secretBefore is { } secret ? $" after the value of --{secret.Name} (not shown: it may be part of it)" : null;
            secretBefore = null;
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (words >= positional.Count)
                {
                    throw new SettingsException(afterSecret is null ? $"unexpected word \"{arg}\"; {Allowed()}" : $"unexpected word{afterSecret}; {Allowed()}");
                }
                Take(values, positional[words].Name, positional[words], arg, fromEnvironment: false);
                words++;
                continue;
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = OptionName(arg);
            if (!rows.TryGetValue(name, out var row))
            {
                throw afterSecret is null ? Unknown("--" + name) : new SettingsException($"unknown option{afterSecret}; {Allowed()}");
            }
            if (!seen.Add(name))
            {
                throw new SettingsException($"--{name} is given twice");
            }
            string text;
            if (row.IsFlag)
            {
                if (equals > 0)
                {
                    throw new SettingsException($"--{name} takes no value");
                }
                text = "";
            }
            else if (equals > 0)
            {
                text = arg[(equals + 1)..];
            }
            else if (TakesNextWord(args, i, row))
            {
                text = args[++i];
            }
            else
            {
                throw new SettingsException($"--{name} needs a value: {row.Allowed}");
            }
            Take(values, "--" + name, row, text, fromEnvironment: false);
            secretBefore = row.IsSecret ? row : null;
        }
        if (words < requiredPositional)
        {
            throw new SettingsException($"{positional[words].Name} is missing: {positional[words].Allowed}");
        }
        return values;
    }

    /// <summary>
    /// The settings of a configuration's keys (a program that hosts one in-process): each key a
    /// setting's name, with '-' or '_' between its words, in any case.
    /// </summary>
    public SettingValues Read(IEnumerable<KeyValuePair<string, string?>> pairs)
    {
        var values = NewValues();
        foreach (var (name, value) in pairs)
        {
            if (value is not null)
            {
                Take(values, name, Variable(name) ?? throw Unknown(name), value, fromEnvironment: true);
            }
        }
        return values;
    }

    /// <summary>
    /// Whether <paramref name="args"/> ask for the help: "--help" or "-h" where an option may
    /// stand (not as the value of the option before it), whatever else they hold.
    /// </summary>
    public bool AsksHelp(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                return true;
            }
            if (arg.StartsWith("--", StringComparison.Ordinal) && rows.TryGetValue(OptionName(arg), out var row) && TakesNextWord(args, i, row))
            {
                i++;
            }
        }
        return false;
    }

    /// <summary>
    /// The value <paramref name="args"/> give <paramref name="row"/>, in either form, by the
    /// reading's own rules, for a program whose row picks the table that reads the rest (a mode
    /// and its options); false when it is not given or not as the row allows, which the whole
    /// reading then says.
    /// </summary>
    public static bool TryGiven<T>(IReadOnlyList<string> args, Setting<T> row, out T value)
    {
        value = row.Default;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // a value never starts with "--", so every such word is an option
            if (!arg.StartsWith("--", StringComparison.Ordinal) || OptionName(arg) != row.Name)
            {
                continue;
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var text = equals > 0 ? arg[(equals + 1)..] : row.IsFlag ? "" : TakesNextWord(args, i, row) ? args[i + 1] : null;
            if (text is null || ValueOf(row, text) is not T given)
            {
                return false;
            }
            value = given;
            return true;
        }
        return false;
    }

    /// <summary>
    /// When <paramref name="args"/> ask for the help (<see cref="AsksHelp"/>), writes it to
    /// <paramref name="output"/> under <paramref name="usage"/> and says so: the program then ends
    /// at once, successfully, whatever else was given.
    /// </summary>
    public bool WriteHelpIfAsked(IReadOnlyList<string> args, TextWriter output, string usage)
    {
        if (!AsksHelp(args))
        {
            return false;
        }
        output.Write(Help(usage));
        return true;
    }

    /// <summary>The help: <paramref name="usage"/>, then each word and option with what it does and its default, a line each.</summary>
    public string Help(string usage)
    {
        var lines = new List<(string Left, string Right)>();
        foreach (var (word, i) in positional.Select(static (p, i) => (p, i)))
        {
            lines.Add((i < requiredPositional ? word.Name.ToUpperInvariant() : $"[{word.Name.ToUpperInvariant()}]", Line(word, withDefault: i >= requiredPositional)));
        }
        foreach (var row in rows.Values)
        {
            lines.Add((row.IsFlag ? $"--{row.Name}" : $"--{row.Name} {row.Value}", Line(row, withDefault: true)));
        }
        lines.Add(("-h, --help", "prints this help"));
        var width = lines.Max(static l => l.Left.Length) + 2;
        var text = new StringBuilder();
        text.AppendLine("usage: " + usage);
        foreach (var (left, right) in lines)
        {
            text.Append("  ").Append(left.PadRight(width)).AppendLine(right);
        }
        if (EnvironmentPrefix is { } prefix && rows.Values.FirstOrDefault(static r => !r.IsFlag) is { } first)
        {
            text.AppendLine($"Each option can come from the environment instead, as {prefix} and its name in capitals with '_' for '-' ({first.VariableName(prefix)}); the command line wins.");
        }
        return text.ToString();
    }

    /// <summary>The line that tells what may be given, for a usage line.</summary>
    public string Allowed()
    {
        var words = positional.Select((p, i) => i < requiredPositional ? p.Name.ToUpperInvariant() : $"[{p.Name.ToUpperInvariant()}]");
        var options = rows.Values.Select(static r => r.IsFlag ? $"--{r.Name}" : $"--{r.Name} VALUE");
        var all = string.Join(' ', words.Concat(options));
        return all.Length == 0 ? "it takes no options" : "it takes " + all + " (--help: what each does)";
    }

    private static string Line(Setting row, bool withDefault)
    {
        var does = row.Help.Length > 0 ? row.Help : row.Allowed;
        return withDefault && !row.IsFlag ? $"{does} (default: {row.DefaultWords()})" : does;
    }

    /// <summary>The name of the option word <paramref name="arg"/> ("--name" or "--name=value").</summary>
    private static string OptionName(string arg)
    {
        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        return equals > 0 ? arg[2..equals] : arg[2..];
    }

    /// <summary>
    /// Whether the option word at <paramref name="at"/>, of <paramref name="row"/>, takes the next
    /// word as its value: it takes one, has none after '=', and the next word is no option, so
    /// that "--name --other" is a value missing rather than a value "--other".
    /// </summary>
    private static bool TakesNextWord(IReadOnlyList<string> args, int at, Setting row) =>
        !row.IsFlag && !args[at].Contains('=', StringComparison.Ordinal) && at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal);

    /// <summary>The value of <paramref name="text"/> given to <paramref name="row"/>; null: not one it allows.</summary>
    private static object? ValueOf(Setting row, string text) => row.Read(row.IsFlag ? text : text.Trim());

    private SettingValues NewValues() => new(rows.Values.Concat(positional));

    private Setting? Variable(string name)
    {
        var wanted = name.ToUpperInvariant().Replace('-', '_');
        return rows.Values.FirstOrDefault(r => r.VariableName("") == wanted);
    }

    private SettingsException Unknown(string name)
    {
        if (name.StartsWith("--", StringComparison.Ordinal))
        {
            return new SettingsException($"unknown option \"{name}\"; {Allowed()}");
        }
        var names = string.Join(", ", rows.Values.Where(static r => !r.IsFlag).Select(r => r.VariableName(EnvironmentPrefix ?? "")));
        return new SettingsException($"unknown setting \"{name}\"; the settings are {names}");
    }

    private static void Take(SettingValues values, string source, Setting row, string text, bool fromEnvironment)
    {
        // an empty variable is as good as none: a shell's "export NAME=" clears it
        if (fromEnvironment && text.Trim().Length == 0)
        {
            return;
        }
        var value = ValueOf(row, text);
        if (value is null)
        {
            var quoted = row.IsSecret ? "" : $", not \"{text}\"";
            throw new SettingsException($"{source} is {row.Allowed}{quoted}");
        }
        values.Set(row, value);
    }
}
