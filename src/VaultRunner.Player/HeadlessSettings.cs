/*
 * Declares the headless command line as typed settings and gathers them into the table that reads
 * the arguments and writes the help. HeadlessMode.TryParse reads the table's values through these
 * same properties. Ranges and words are checked here, while rules between settings, such as a wait
 * needing a level, are checked there.
 */
using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>The headless runs' settings, one row each, with what each does and its default (<see cref="HeadlessMode"/>).</summary>
public static class HeadlessSettings
{
    /// <summary>The longest wait or pause the headless mode takes, seconds.</summary>
    internal const decimal MaxWait = 600;

    /// <summary>
    /// The default of -1 lies outside the accepted range and so marks "not given": a start-up run
    /// refuses it, while a level or a climb raises it to 0.
    /// </summary>
    public static Setting<long> Frames { get; } = Setting.Number("frames", 0, int.MaxValue, -1) with
    {
        Allowed = "a whole number of frames",
        Help = "the frames to run (after a level's or a climb's last swipe, the frames added)",
        DefaultText = "needed for a start-up run; 0 after a level's or a climb's last swipe",
    };

    public static Setting<string?> Data { get; } = Setting.Folder("data", mustExist: false) with
    {
        Help = "the persistent folder; the save file is DIR/gamesave.save",
        DefaultText = "a fresh temporary folder, deleted afterwards",
    };

    public static Setting<string?> Backend { get; } = Setting.HttpAddress("backend") with
    {
        Help = "the backend's origin",
        DefaultText = "none: the game runs offline, as without a network",
    };

    public static Setting<string?> ConfigHost { get; } = Setting.HttpAddress("config-host") with
    {
        Help = "the host the remote configuration (/ravenport/VaultRunner/Android.conf) is fetched from",
        DefaultText = "none: the built-in defaults stand",
    };

    /// <summary>
    /// When not given it is null, and the host set-up then leaves GlobalConfig.MapKey untouched.
    /// </summary>
    public static Setting<string?> MapKey { get; } = Setting.Text("map-key", "the backend's map password, a text") with
    {
        IsSecret = true,
        Value = "KEY",
        Help = "the password of every community map text, as the backend's --map-key",
        DefaultText = "the games' default",
    };

    public static Setting<string?> Screenshot { get; } = Setting.FilePath("screenshot", "a PNG file") with
    {
        Value = "FILE.png",
        Help = "writes the last frame as PNG",
    };

    /// <summary>
    /// The default 0 is no level; whether one was asked for is decided by the setting's presence,
    /// not its value.
    /// </summary>
    public static Setting<long> Level { get; } = Setting.Number("level", 1, int.MaxValue, 0) with
    {
        Allowed = "a level number",
        Help = "plays the level of that number after start-up",
        DefaultText = "none",
    };

    public static Setting<bool> Endless { get; } = Setting.Flag("endless") with { Help = "climbs the endless mode after start-up" };

    /// <summary>
    /// Only text at this point: HeadlessLevel checks the words later. Giving it without a level or
    /// a climb is an error; a level without it plays an empty list.
    /// </summary>
    public static Setting<string?> Swipes { get; } = Setting.Text("swipes", "swipes up, down, left or right separated by ','") with
    {
        Value = "up,left,...",
        Help = "a level's or a climb's swipes; a swipe written word@S (left@1.8) waits S whole or tenth seconds more at its rest",
    };

    public static Setting<long> Wait { get; } = Setting.Number("wait", 0, (long)MaxWait, 0) with
    {
        Allowed = $"whole seconds up to {MaxWait}",
        Value = "S",
        Help = "a level: the hero stands S whole seconds before the first swipe",
    };

    /// <summary>
    /// Held in tenths of a second, unlike the wait's whole seconds, so 1.5 becomes 15. Text that
    /// does not parse gives null, which is no value.
    /// </summary>
    public static Setting<int> Pause { get; } = new("pause", $"whole or tenth seconds up to {MaxWait}", static text => HeadlessLevel.TryParseTenths(text, MaxWait, out var tenths) ? tenths : null, 0)
    {
        Value = "S",
        Help = "a level: the hero stands S whole or tenth seconds at every rest before each swipe after the first",
    };

    public static Setting<bool> LockCamera { get; } = Setting.Flag("lock-camera") with { Help = "a level: plays it with the locked camera" };

    /// <summary>
    /// The accepted words come from the enum itself, so they stay in step with the Enum.Parse that
    /// reads the value.
    /// </summary>
    public static Setting<string> Edition { get; } = Setting.OneOf("edition", nameof(GameVersion.Pixel), Enum.GetNames<GameVersion>()) with
    {
        Help = "a level or a climb: the art edition",
    };

    /// <summary>
    /// A new setting must be added here too, or the arguments are read without it.
    /// </summary>
    public static SettingsTable Table() => new SettingsTable()
        .Add(Frames)
        .Add(Data)
        .Add(Backend)
        .Add(ConfigHost)
        .Add(MapKey)
        .Add(Screenshot)
        .Add(Level)
        .Add(Endless)
        .Add(Swipes)
        .Add(Wait)
        .Add(Pause)
        .Add(LockCamera)
        .Add(Edition);
}
