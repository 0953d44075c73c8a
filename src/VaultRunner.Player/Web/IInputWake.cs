namespace VaultRunner.Player;

/// <summary>What a tab's frame loop waits on between frames: the arrival of input, or a time (<see cref="FrameTimer"/>).</summary>
public interface IInputWake
{
    /// <summary>Waits up to <paramref name="seconds"/> for input; true when it came, which is then taken (the next wait waits for more).</summary>
    bool WaitForInput(double seconds);

    /// <summary>Input that came meanwhile is taken by the frame that starts now: the next wait waits for more.</summary>
    void Forget();

    /// <summary>Waits <paramref name="seconds"/>, whatever arrives.</summary>
    void Hold(double seconds);
}
