using Microsoft.Data.Sqlite;
using VaultRunner.Settings;

namespace VaultRunner.Backend;

/// <summary>
/// <c>backup --db FILE --to FILE</c>: a copy of a SQLite store taken while backends serve on it.
/// A plain file copy of a database in write-ahead mode misses what is still in its log and may
/// catch a page half-written; SQLite's VACUUM INTO writes one consistent snapshot instead, every
/// transaction committed before it began and none after, without holding up the writers. The copy
/// is a whole database with no log of its own: to bring it back, stop the backends and put it in
/// place of the file (removing the old file's "-wal" and "-shm" beside it).
/// </summary>
public static class BackendBackup
{
    public static Setting<string?> Db { get; } = Setting.FilePath("db") with
    {
        Allowed = "the SQLite file a backend stores on, one that exists",
        // the settings' own path row makes a path whole (an empty or malformed one is no path), this adds what a copy needs
        Read = text => Setting.FilePath("db").Read(text) is string full && File.Exists(full) ? full : null,
        Help = "the SQLite file to copy, while backends serve on it",
        DefaultText = "needed",
    };

    public static Setting<string?> To { get; } = Setting.FileInFolder("to") with
    {
        Allowed = "a new file in a folder that exists",
        Read = text => Setting.FileInFolder("to").Read(text) is string full && !File.Exists(full) ? full : null,
        Help = "the new file the copy is written to",
        DefaultText = "needed",
    };

    public static SettingsTable Table() => new SettingsTable().Add(Db).Add(To);

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var table = Table();
        if (table.WriteHelpIfAsked(args, output, "VaultRunner.Backend backup --db FILE --to FILE"))
        {
            return 0;
        }
        string from, to;
        try
        {
            var settings = table.Read(args, new System.Collections.Hashtable());
            from = settings.Get(Db) ?? throw new SettingsException("--db is missing: the SQLite file to back up");
            to = settings.Get(To) ?? throw new SettingsException("--to is missing: the new file to write the copy to");
        }
        catch (SettingsException e)
        {
            await errors.WriteLineAsync($"VaultRunner backend backup: {e.Message}");
            return 2;
        }
        try
        {
            var maps = await CopyAsync(from, to, CancellationToken.None);
            await output.WriteLineAsync($"VaultRunner backend backup: {from} copied to {to} ({maps} community maps)");
            return 0;
        }
        catch (SqliteException e)
        {
            await errors.WriteLineAsync($"VaultRunner backend backup: cannot copy {from}: {BackendLog.OneLine(e)}");
            return 1;
        }
    }

    /// <summary>Writes the snapshot of <paramref name="from"/> to <paramref name="to"/>; returns the maps it holds.</summary>
    public static async Task<long> CopyAsync(string from, string to, CancellationToken ct)
    {
        var source = new SqliteConnectionStringBuilder { DataSource = from, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 30 }.ToString();
        await using (var connection = new SqliteConnection(source))
        {
            await connection.OpenAsync(ct);
            await using var vacuum = connection.CreateCommand();
            vacuum.CommandText = "VACUUM INTO @to";
            vacuum.Parameters.AddWithValue("@to", to);
            await vacuum.ExecuteNonQueryAsync(ct);
        }
        var copy = new SqliteConnectionStringBuilder { DataSource = to, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        await using var check = new SqliteConnection(copy);
        await check.OpenAsync(ct);
        await using var count = check.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM maps";
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }
}
