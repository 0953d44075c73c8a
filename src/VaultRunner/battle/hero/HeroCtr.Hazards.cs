using VaultRunner.Engine;

namespace VaultRunner;

// What the level objects ask of the hero's life: the touch of a hazard, the shield and the magnet.
// The hero's life replaces these.
public sealed partial class HeroCtr
{
    /// <summary>The shield's effect while a shield is up; none otherwise.</summary>
    [StandIn("battle")]
    public SceneObject? shieldEffect;

    /// <summary>The magnet is on: touched pickups fly to the hero.</summary>
    [StandIn("battle")]
    public bool magnetEffectOn;

    /// <summary>Hazards touched so far, by name, in order.</summary>
    [StandIn("battle")]
    public List<string> hazardTouches = new();

    /// <summary>A hazard touched the hero; the hero decides what that means. Until its life lands it only records and logs the touch.</summary>
    [StandIn("battle")]
    public void PlayerDieAnime(string deadName)
    {
        hazardTouches.Add(deadName);
        Debugger.LogWarning("the hero was touched by " + deadName);
    }
}
