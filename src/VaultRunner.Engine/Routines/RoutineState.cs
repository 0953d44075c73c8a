namespace VaultRunner.Engine;

/// <summary>Where a routine stands. The last three are final: a routine never leaves them.</summary>
public enum RoutineState
{
    /// <summary>Stepping now: its iterator (or one nested in it) is running.</summary>
    Running,

    /// <summary>Suspended on what it yielded, until a later resume pass finds the wait over.</summary>
    Waiting,

    /// <summary>Ran to its end.</summary>
    Finished,

    /// <summary>Ended before its end: stopped by handle or by StopAll, its owner's object deactivated or destroyed, or never started because the owner was inactive or destroyed.</summary>
    Stopped,

    /// <summary>Ended because it or the condition it waited on threw; the error went to <see cref="World.Errors"/>.</summary>
    Faulted,
}
