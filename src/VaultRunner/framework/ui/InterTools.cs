using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The interstitial pacing clock: from the home screen's first showing it sums scaled frame time
/// (paused play does not count); the level result window shows an interstitial once the sum
/// reaches the remote <c>interShowDuration</c> and then clears it. The start-up scene holds one.
/// </summary>
public sealed class InterTools : Behaviour
{
    private sealed class Slot
    {
        public InterTools? instance;
    }

    private static Slot Registered => WorldLocal<Slot>.Get(static () => new Slot());

    /// <summary>Seconds of scaled time summed since the clock started or was last cleared.</summary>
    public float curDuration;

    /// <summary>The clock runs; false until the home screen first shows.</summary>
    public bool isInit;

    /// <summary>The component of the start-up scene, stored when it is created.</summary>
    public static InterTools? Instance => EngineObject.IsAlive(Registered.instance) ? Registered.instance : null;

    protected override void Awake() => Registered.instance = this;

    protected override void Update()
    {
        if (isInit)
        {
            curDuration += Time.DeltaTime;
        }
    }

    /// <summary>Starts the clock for the rest of the run.</summary>
    public void InitFinish() => isInit = true;

    public void ClearDuration() => curDuration = 0f;

    public bool CanUse() => curDuration >= CloudConfigManager.configData.interShowDuration;
}
