using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player;

/// <summary>What a game of one tab is given when it is made, on its game thread.</summary>
public sealed class GameContext
{
    public required World World { get; init; }

    public required HostStandIn Host { get; init; }

    /// <summary>The backend and remote-configuration host; empty for none (offline).</summary>
    public string BackendUrl { get; init; } = "";

    /// <summary>The password of every community map text, as the backend's (<see cref="GlobalConfig.MapKey"/>).</summary>
    public string MapKey { get; init; } = GlobalConfig.DefaultMapKey;

    /// <summary>The player's writable data folder.</summary>
    public required string DataDirectory { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Where the session's log lines go.</summary>
    public Action<string> Log { get; init; } = _ => { };
}
