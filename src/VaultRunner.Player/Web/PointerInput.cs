namespace VaultRunner.Player;

public enum PointerPhase
{
    Down,
    Move,
    Up,

    /// <summary>The press ends without a release: no tap, no click, no movement to where it was (<see cref="VaultRunner.Engine.InputService.TouchCancel"/>).</summary>
    Cancel,

    /// <summary>Still pressed: the page's word that it has sent everything up to its time (<see cref="VaultRunner.Engine.InputService.Heard"/>).</summary>
    Held,
}

/// <summary>
/// One pointer event from the page. <see cref="Pointer"/> is <see cref="Mouse"/> for the mouse's
/// left button, or touch 0 or 1. X and Y are fractions of the picture, from its top-left corner.
/// </summary>
public readonly record struct PointerInput(int Pointer, PointerPhase Phase, float X, float Y)
{
    public const int Mouse = -1;

    /// <summary>When the page saw it, in seconds of the page's own clock; none when the page did not say.</summary>
    public double? PageTime { get; init; }

    /// <summary>When it happened on the game's real-time clock (<see cref="GameSession"/> sets it as it arrives).</summary>
    public double? Made { get; init; }
}
