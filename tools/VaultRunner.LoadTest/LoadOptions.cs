using System.Globalization;
using VaultRunner.Settings;

namespace VaultRunner.LoadTest;

/// <summary>
/// The load tool's settings, a table a mode (<c>--mode load|flood|city-rows|links|uploads|silent|small-bodies</c>),
/// checked before anything is sent: an option the mode does not take, or a value it does not
/// allow, is refused in one line. Each is kept as its text, which the modes read.
/// </summary>
internal sealed class LoadOptions(SettingValues values)
{
    private static readonly string[] modes = ["load", "flood", "city-rows", "links", "uploads", "silent", "small-bodies"];

    public static SettingsTable Table(string mode)
    {
        var table = new SettingsTable().Add(Setting.OneOf("mode", modes));
        Setting Count(string name, long min, long max) => Kept(Setting.Number(name, min, max));
        // the backend a mode runs against, as the flood script names it to every mode: its
        // address, its process (whose memory is sampled) and its store (whose size is read)
        SettingsTable Backend() => table.Add(Kept(Setting.HttpAddress("url"))).Add(Count("backend-pid", 0, int.MaxValue))
            .Add(Setting.FilePath("db")).Add(Setting.Text("pg") with { IsSecret = true });
        return mode switch
        {
            "flood" => Backend().Add(Count("in-flight", 1, 10_000)).Add(Count("seconds", 1, 86_400))
                .Add(Count("body-bytes", 1, int.MaxValue)).Add(Count("rest", 0, 86_400)).Add(Count("addresses", 1, 65_536)),
            "city-rows" => Backend().Add(Count("locked-seconds", 1, 3_600)),
            "links" => Backend().Add(Kept(new Setting("scenarios", "scenario numbers from 1 to 4 separated by ','", static text =>
                text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static s => s is "1" or "2" or "3" or "4") ? text : null))),
            "uploads" => Backend().Add(Count("connections", 1, 10_000)).Add(Count("seconds", 1, 86_400)).Add(Count("warmup", 0, 3_600))
                .Add(Count("players", 1, 1_000_000)).Add(Count("body-bytes", 1, int.MaxValue)).Add(Count("saves-per-second", 0, 100_000)),
            "silent" => Backend().Add(Count("addresses", 1, 65_536)).Add(Count("bodies", 1, 10_000))
                .Add(Count("jump", 0, int.MaxValue)).Add(Count("declared", 1, long.MaxValue)).Add(Count("seconds", 1, 86_400)),
            "small-bodies" => Backend().Add(Count("connections", 1, 100_000)).Add(Count("addresses", 1, 65_536))
                .Add(Count("declared", 1, int.MaxValue)).Add(Count("rate", 1, int.MaxValue)).Add(Count("seconds", 1, 86_400)),
            _ => table
                .Add(Kept(new Setting("url", "http or https addresses separated by ','", static text =>
                    text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static u => Setting.HttpAddress("url").Read(u) is not null) ? text : null)))
                .Add(Count("connections", 1, 10_000)).Add(Count("seconds", 1, 86_400)).Add(Count("warmup", 0, 3_600)).Add(Count("settle", 0, 3_600))
                .Add(Count("players", 1, 1_000_000)).Add(Count("maps", 0, 1_000_000)).Add(Count("db-pid", 0, int.MaxValue))
                .Add(Kept(new Setting("backend-pids", "process numbers separated by ','", static text =>
                    text.Split(',', StringSplitOptions.RemoveEmptyEntries).All(static p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0) ? text : null)))
                .Add(Kept(new Setting("commands", "commands of login, upload, download, rank, list separated by ','", static text =>
                    text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } all && all.All(static c => c is "login" or "upload" or "download" or "rank" or "list") ? text : null)))
                .Add(Setting.Text("after-setup", "a shell command")),
        };
    }

    public static LoadOptions Parse(string[] args)
    {
        var at = Array.IndexOf(args, "--mode");
        var mode = at >= 0 && at + 1 < args.Length && Array.IndexOf(modes, args[at + 1]) >= 0 ? args[at + 1] : "load";
        return new LoadOptions(Table(mode).Read(args, new System.Collections.Hashtable()));
    }

    public string Get(string name, string fallback) => values.Get(name, fallback);

    public int Int(string name, int fallback) => values.Find<string>(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>The row's check, the value kept as its text, which the modes parse as they did.</summary>
    private static Setting Kept(Setting row) => row with { Read = text => row.Read(text) is null ? null : text };
}
