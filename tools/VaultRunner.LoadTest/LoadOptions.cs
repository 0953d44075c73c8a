using System.Globalization;
using VaultRunner.Settings;

namespace VaultRunner.LoadTest;

/// <summary>
/// The load tool's settings, a table a mode (<c>--mode load|flood|city-rows|links|uploads|silent|small-bodies</c>),
/// checked before anything is sent: an option the mode does not take, or a value it does not
/// allow, is refused in one line. Each is kept as its text, which the modes read, with its
/// default in its row, so the help shows what a mode runs with.
/// </summary>
internal sealed class LoadOptions(SettingsTable table, IReadOnlyDictionary<string, Setting<string>> rows, SettingValues values)
{
    private static readonly string[] modes = ["load", "flood", "city-rows", "links", "uploads", "silent", "small-bodies"];

    private const string LocalBackend = "http://127.0.0.1:5090";

    /// <summary>The row that picks the mode, and so the table of the rest.</summary>
    private static Setting<string> ModeRow { get; } = Row(Setting.OneOf("mode", "load", modes), "load", "what the run does");

    /// <summary>The rows of <paramref name="mode"/>, the mode's own row first.</summary>
    public static IReadOnlyList<Setting<string>> Rows(string mode)
    {
        var url = Row(Setting.HttpAddress("url"), LocalBackend, "the backend's address");
        var pid = Row(Count("backend-pid", 0, int.MaxValue), "0", "the backend's process on this machine, whose memory (or CPU time) is printed (0: none)");
        var db = Row(Setting.FilePath("db"), "", "the backend's SQLite file");
        var pg = Row(Setting.Text("pg") with { IsSecret = true, Value = "CONNECTION" }, "", "the backend's PostgreSQL connection string");
        var seconds = (string @default) => Row(Count("seconds", 1, 86_400), @default, "how long the run lasts, seconds");
        var addresses = (string @default) => Row(Count("addresses", 1, 65_536), @default, "the loopback addresses the connections leave from");
        var connections = (string @default) => Row(Count("connections", 1, mode == "small-bodies" ? 100_000 : 10_000), @default, "the connections at once");
        var warmup = Row(Count("warmup", 0, 3_600), "2", "seconds run untimed first");
        var players = Row(Count("players", 1, 1_000_000), "2000", "the players made");
        var bodyBytes = Row(Count("body-bytes", 1, int.MaxValue), "2097136", "the bytes of each upload");
        List<Setting<string>> rows = mode switch
        {
            "flood" => [url, pid, Row(Count("in-flight", 1, 10_000), "50", "the uploads in flight at once"), seconds("25"), bodyBytes,
                Row(Count("rest", 0, 86_400), "15", "seconds of rest after the flood before the memory is read again"), db, pg, addresses("1")],
            "city-rows" => [url, db, pg, Row(Count("locked-seconds", 1, 3_600), "35", "how long the database is held locked"), pid],
            "links" => [url, Row(new Setting<string?>("scenarios", "scenario numbers from 1 to 4 separated by ','", static text =>
                text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static s => s is "1" or "2" or "3" or "4") ? text : null, null), "1,2,3,4", "the scenarios run"), pid, db, pg],
            "uploads" => [url, connections("32"), seconds("10"), warmup, players, bodyBytes, pid,
                Row(Setting.FilePath("db"), "", "the backend's SQLite file, whose log's longest length is printed"),
                Row(Count("saves-per-second", 0, 100_000), "0", "cloud saves a second beside the uploads"), pg],
            "silent" => [url, pid, addresses("64"), Row(Count("bodies", 1, 10_000), "4", "the silent bodies from each address"),
                Row(Count("jump", 0, int.MaxValue), "2000000", "the bytes each sends at once before it goes silent"),
                Row(Count("declared", 1, long.MaxValue), "2097000", "the length each declares"), seconds("60"), db, pg],
            "small-bodies" => [url, pid, connections("8000"), addresses("4"), Row(Count("declared", 1, int.MaxValue), "65536", "the length each body declares"),
                Row(Count("rate", 1, int.MaxValue), "300", "the bytes a second each body sends"), seconds("60"), db, pg],
            _ =>
            [
                Row(new Setting<string?>("url", "http or https addresses separated by ','", static text =>
                    text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static u => Setting.HttpAddress("url").Read(u) is not null) ? text : null, null),
                    LocalBackend, "the backend instances' addresses, the commands spread over them"),
                connections("64"), seconds("10"), warmup, Row(Count("settle", 0, 3_600), "0", "seconds every command runs untimed, over every instance, first"),
                players, Row(Count("maps", 0, 1_000_000), "200", "the community maps uploaded first"),
                Row(Count("db-pid", 0, int.MaxValue), "0", "a PostgreSQL server's main process on this machine, whose CPU time a reply is printed (0: none)"),
                Row(new Setting<string?>("backend-pids", "process numbers separated by ','", static text =>
                    ProcessNumbers(text) is not null ? text : null, null),
                    "", "the backend instances' processes on this machine, whose CPU time a reply is printed"),
                Row(new Setting<string?>("commands", "commands of login, upload, download, rank, list separated by ','", static text =>
                    text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static c => c is "login" or "upload" or "download" or "rank" or "list") ? text : null, null),
                    "login,upload,download,rank,list", "the commands timed, each on its own"),
                Row(Setting.Text("after-setup", "a shell command"), "", "a shell command run once the players and maps are in, before the first command is timed"),
            ],
        };
        return [ModeRow, .. rows];
    }

    /// <summary>The settings of <paramref name="args"/>; null when they ask for the help, which is then written to <paramref name="output"/>.</summary>
    public static LoadOptions? Parse(string[] args, TextWriter output)
    {
        // a mode its row does not allow is refused by the whole reading, on the load mode's table
        var mode = SettingsTable.TryGiven(args, ModeRow, out var given) ? given : "load";
        var rows = Rows(mode);
        var table = rows.Aggregate(new SettingsTable(), static (t, row) => t.Add(row));
        if (table.WriteHelpIfAsked(args, output, $"load tool --mode {mode} [OPTIONS] (the other modes' options: --mode MODE --help)"))
        {
            return null;
        }
        return new LoadOptions(table, rows.ToDictionary(static r => r.Name), table.Read(args, new System.Collections.Hashtable()));
    }

    /// <summary>The setting's text, or its row's default; a name the mode has no row for is a mistake of the tool's own, said at once.</summary>
    public string Get(string name) =>
        values.Get(rows.TryGetValue(name, out var row) ? row : throw new ArgumentException($"the load tool's {values.Get(Mode)} mode has no setting \"{name}\"; {table.Allowed()}", nameof(name)));

    /// <summary>
    /// The number setting's value: the one way a mode reads a number, the text its row has already
    /// held to its range (a value outside the mode's type is a mistake of the row's, said at once).
    /// </summary>
    public int Int(string name) => checked((int)Long(name));

    /// <inheritdoc cref="Int"/>
    public long Long(string name) => long.Parse(Get(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The processes of a list setting (<c>--backend-pids</c>), read by the rule its row checked them with.</summary>
    public int[] Processes(string name) => ProcessNumbers(Get(name))!;

    private Setting<string> Mode => rows["mode"];

    /// <summary>Process numbers separated by ','; null when one is not a number above 0.</summary>
    private static int[]? ProcessNumbers(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var pids = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out pids[i]) || pids[i] <= 0)
            {
                return null;
            }
        }
        return pids;
    }

    private static Setting<long> Count(string name, long min, long max) => Setting.Number(name, min, max, 0);

    /// <summary>The row's check, the value kept as its text (a path made whole), which the modes parse as they did, and <paramref name="default"/> when not given.</summary>
    private static Setting<string> Row(Setting row, string @default, string help) =>
        row.Retyped(text => row.Read(text) switch { null => null, string read => read, _ => text }, @default) with { Help = help };
}
