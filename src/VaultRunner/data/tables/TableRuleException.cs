namespace VaultRunner;

/// <summary>A table set that breaks what the game relies on; names the table and the row.</summary>
public sealed class TableRuleException : Exception
{
    public TableRuleException(string table, int row, string reason)
        : base(row < 0 ? $"{table}: {reason}" : $"{table} row {row + 1}: {reason}")
    {
        Table = table;
        Row = row;
        Reason = reason;
    }

    /// <summary>The table's name, that of its field in <see cref="ConfigData"/> and of its record class.</summary>
    public string Table { get; }

    /// <summary>0-based index of the offending row; −1 when the table as a whole is at fault.</summary>
    public int Row { get; }

    /// <summary>The message without the place.</summary>
    public string Reason { get; }
}
