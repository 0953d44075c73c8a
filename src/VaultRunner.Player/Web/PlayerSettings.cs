using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// The web player's settings, one row each: its option, its variable under
/// <see cref="EnvironmentPrefix"/>, what it allows, what it does and its default; looked up by
/// the row itself in <see cref="PlayerOptions.From(SettingValues)"/>.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The prefix of the player's environment variables: VAULTRUNNER_PLAYER_MAP_KEY is "--map-key", as the backend's are under its own.</summary>
    public const string EnvironmentPrefix = "VAULTRUNNER_PLAYER_";

    public static Setting<string> Urls { get; } = Setting.ListenAddresses("urls", PlayerOptions.DefaultUrl) with { Help = "where the game is served (several separated by ';')" };

    public static Setting<string> Data { get; } = Setting.Folder("data", mustExist: false).Or(Path.GetFullPath(PlayerOptions.DefaultDataDirectory())) with
    {
        Help = "the data folder: saves, device id, the host stand-in's login account, the backend stand-in's backend.db",
    };

    public static Setting<string?> Resources { get; } = Setting.Folder("resources", mustExist: true) with
    {
        Help = "the game's resource folder, where the page's sound clips are served from",
        DefaultText = "assets/Resources in the nearest folder above the program or the working folder",
    };

    public static Setting<string?> Backend { get; } = Setting.HttpAddress("backend") with
    {
        Help = "the backend (and remote configuration host) every game talks to; none is started",
        DefaultText = "a backend stand-in in the same process, storing in the data folder",
    };

    public static Setting<string?> LoginFail { get; } = Setting.Text("login-fail", "a login failure code") with
    {
        Value = "CODE",
        Help = "the host stand-in's platform login fails with that code",
        DefaultText = "logins succeed",
    };

    public static Setting<TimeSpan> StallSeconds { get; } = Setting.Seconds("stall-seconds", 0, 3600, FrameStreamer.DefaultStallLimit) with
    {
        Help = "a tab that reads nothing of its socket for so long has gone: its game ends",
    };

    /// <summary>The headless runs' row, with the games' default and its own help.</summary>
    public static Setting<string> MapKey { get; } = HeadlessSettings.MapKey.Or(VaultRunner.GlobalConfig.DefaultMapKey) with
    {
        Help = "the password of every community map text, given to every game and to the backend stand-in; it must equal the backend's",
    };

    /// <summary>The settings the web player takes, one row each (the headless mode has its own).</summary>
    public static SettingsTable Table() => new SettingsTable(EnvironmentPrefix)
        .Add(Urls)
        .Add(Data)
        .Add(Resources)
        .Add(Backend)
        .Add(LoginFail)
        .Add(StallSeconds)
        .Add(MapKey);

    /// <summary>The help's first line.</summary>
    public const string Usage = "VaultRunner.Player [OPTIONS] | VaultRunner.Player headless --help";
}
