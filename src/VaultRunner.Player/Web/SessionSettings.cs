using VaultRunner.Host;

namespace VaultRunner.Player;

/// <summary>The fixed settings of one tab's game.</summary>
public sealed class SessionSettings
{
    public string Name { get; init; } = "1";

    public required string DataDirectory { get; init; }

    public required HostStandInOptions Host { get; init; }

    /// <summary>The backend and remote-configuration host of the game; empty for none (offline).</summary>
    public string BackendUrl { get; init; } = "";

    /// <summary>The password of every community map text; the backend's, or neither reads the other's maps.</summary>
    public string MapKey { get; init; } = VaultRunner.GlobalConfig.DefaultMapKey;

    /// <summary>The game's resource folder; null for the engine's default.</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>The picture's size in pixels (portrait 9:16).</summary>
    public int Width { get; init; } = ScreenSize.PictureWidth;

    public int Height { get; init; } = ScreenSize.PictureHeight;

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>The page draws each frame from its draw list (else it is sent as a JPEG picture).</summary>
    public bool DrawList { get; init; }

    /// <summary>Threads encoding frames: two keep 60 frames a second when one encode takes longer than a frame.</summary>
    public int EncoderThreads { get; init; } = 2;

    /// <summary>JPEG quality of streamed frames, 1 to 100.</summary>
    public int JpegQuality { get; init; } = 80;
}
