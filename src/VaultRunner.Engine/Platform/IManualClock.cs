namespace VaultRunner.Engine;

/// <summary>A clock that only moves when told; <see cref="World.StepFrames"/> advances it by each frame.</summary>
public interface IManualClock
{
    void Advance(double seconds);
}
