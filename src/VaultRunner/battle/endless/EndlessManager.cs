using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The endless mode's manager: no pieces yet; entering the endless mode starts an empty run at once.</summary>
[StandIn("battle")]
public sealed class EndlessManager : SceneSingleton<EndlessManager>
{
    public HeroCtr? heroCtr;

    /// <summary>The wall tilemaps of the pieces in play.</summary>
    public List<Tilemap> tilemaps = new();

    public void EndLessInit(Action? startCallback) => startCallback?.Invoke();

    public void SubInit() { }

    public void EndLvl() { }

    public void PlayBlingEffect() { }

    public void TrapMonsterStatusSet(bool enabled) { }
}
