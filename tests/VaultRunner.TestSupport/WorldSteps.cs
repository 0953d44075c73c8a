using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>"Step frames until this holds": the wait of every test, counted in frames, never in real time.</summary>
public static class WorldSteps
{
    /// <summary>Ten seconds of game time at the default frame rate.</summary>
    public const int DefaultFrames = 600;

    /// <summary>
    /// Steps frames (<see cref="World.StepFrames"/>) until <paramref name="condition"/> holds, checking
    /// it before each frame, at most <paramref name="frames"/> frames; returns how many were stepped.
    /// Fails with <paramref name="what"/> when the condition still does not hold.
    /// </summary>
    public static int StepUntil(this World world, Func<bool> condition, string what, int frames = DefaultFrames)
    {
        for (var stepped = 0; ; stepped++)
        {
            if (condition())
            {
                return stepped;
            }
            if (stepped == frames)
            {
                throw new StepUntilException($"waited {frames} frames for {what}; it did not happen");
            }
            world.StepFrames(1);
        }
    }
}
