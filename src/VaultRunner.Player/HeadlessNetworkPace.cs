using System.Diagnostics;
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// A headless game steps its frames as fast as the machine allows, but while a web request is on
/// its way a frame takes at least <see cref="FrameTime"/> of real time (the player's 1/60 s), since
/// the network answers in real time: frames that raced ahead of a login would pass the loading
/// bar's turns, the autosave's seconds and the request time-outs' frames before the reply came.
/// So with a backend, as without one, the frames of a run are about those the game takes in the
/// browser, whatever the speed of the machine.
/// </summary>
internal static class HeadlessNetworkPace
{
    public static TimeSpan FrameTime { get; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Paces every later frame of <paramref name="world"/> by <paramref name="frameTime"/> while its network is busy (none when it is zero).</summary>
    public static void Attach(World world, TimeSpan frameTime)
    {
        if (frameTime <= TimeSpan.Zero)
        {
            return;
        }
        var network = world.GetService<WebRequests>();
        var last = Stopwatch.GetTimestamp();
        // at the end of a frame: a reply that comes during the wait is seen at the next frame's start
        world.AddHook(FramePhase.AfterDestroy, () =>
        {
            if (network.InFlight > 0 && frameTime - Stopwatch.GetElapsedTime(last) is { Ticks: > 0 } rest)
            {
                Thread.Sleep(rest);
            }
            last = Stopwatch.GetTimestamp();
        });
    }
}
