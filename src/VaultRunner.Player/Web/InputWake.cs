namespace VaultRunner.Player;

/// <summary>
/// The real waits of a tab's frame loop: plain timed waits in whole milliseconds, never a spin.
/// A wait ends up to a millisecond late, never early (a frame started for a fixed step must find it due).
/// It lives as long as its session: the tab's socket may still signal after the game has ended.
/// </summary>
public sealed class InputWake : IInputWake
{
    private readonly AutoResetEvent arrived = new(false);

    /// <summary>Input arrived (any thread): the loop's wait ends now.</summary>
    public void Set() => arrived.Set();

    public bool WaitForInput(double seconds) => arrived.WaitOne(Milliseconds(seconds));

    public void Forget() => arrived.Reset();

    public void Hold(double seconds) => Thread.Sleep(Milliseconds(seconds));

    private static int Milliseconds(double seconds) => (int)Math.Ceiling(seconds * 1000);
}
