namespace VaultRunner.Settings;

/// <summary>The settings a program was given, each read into its value by its row; what was not given is absent.</summary>
public sealed class SettingValues
{
    private readonly Dictionary<string, (object Value, string Source)> values = new(StringComparer.Ordinal);

    /// <summary>Whether the setting was given (a flag: whether it is on).</summary>
    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>The setting's value, or <paramref name="fallback"/> when it was not given.</summary>
    public T Get<T>(string name, T fallback) => values.TryGetValue(name, out var v) ? (T)v.Value : fallback;

    /// <summary>The setting's value, or null when it was not given.</summary>
    public T? Find<T>(string name)
        where T : class => values.TryGetValue(name, out var v) ? (T)v.Value : null;

    /// <summary>Where the setting came from ("--map-key", "VAULTRUNNER_BACKEND_MAP_KEY"), for a line that names it.</summary>
    public string? SourceOf(string name) => values.TryGetValue(name, out var v) ? v.Source : null;

    internal void Set(string name, object value, string source)
    {
        // the command line comes after the environment and wins
        values[name] = (value, source);
    }
}
