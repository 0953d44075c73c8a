namespace VaultRunner.Settings;

/// <summary>
/// The settings a program was given, each read into its value by its row; looked up by the row
/// itself, so a lookup names a row of the table or fails at once rather than return a default.
/// </summary>
public sealed class SettingValues
{
    private readonly HashSet<Setting> rows;
    private readonly Dictionary<Setting, object> values = new(ReferenceEqualityComparer.Instance);

    internal SettingValues(IEnumerable<Setting> rows)
    {
        this.rows = new HashSet<Setting>(rows, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Whether the setting was given (a flag: whether it is on).</summary>
    public bool Has(Setting row) => values.ContainsKey(Known(row));

    /// <summary>The setting's value, or its row's default when it was not given.</summary>
    public T Get<T>(Setting<T> row) => values.TryGetValue(Known(row), out var value) ? (T)value : row.Default;

    internal void Set(Setting row, object value)
    {
        // the command line comes after the environment and wins
        values[row] = value;
    }

    private Setting Known(Setting row) =>
        rows.Contains(row) ? row : throw new ArgumentException($"\"{row.Name}\" is not a row of this program's settings", nameof(row));
}
