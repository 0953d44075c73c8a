namespace VaultRunner.Engine;

/// <summary>
/// A per-world engine subsystem (physics, tweens, UI events, audio ...), created on first use by
/// <see cref="World.GetService{T}"/>. Attach is where it registers its frame hooks.
/// </summary>
public interface IWorldService
{
    void Attach(World world);
}
