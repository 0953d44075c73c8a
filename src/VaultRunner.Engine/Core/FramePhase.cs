namespace VaultRunner.Engine;

/// <summary>
/// Points of the frame at which engine subsystems hook in, in the order a frame runs them:
/// queued messages, fixed steps, update, routines, late update, rendering, end of frame, destroys.
/// </summary>
public enum FramePhase
{
    /// <summary>After queued host messages and web replies were delivered.</summary>
    Messages,
    /// <summary>Once per fixed step, after every behaviour's fixed update.</summary>
    FixedStep,
    /// <summary>After every behaviour's update (tweens, UI events, input).</summary>
    Update,
    /// <summary>After routines resumed for the frame.</summary>
    Routines,
    /// <summary>After every behaviour's late update (cameras).</summary>
    LateUpdate,
    /// <summary>Only when a front-end asked for a picture this frame.</summary>
    Render,
    /// <summary>After routines waiting for the end of the frame resumed.</summary>
    EndOfFrame,
    /// <summary>After deferred destroys took effect.</summary>
    AfterDestroy,
}
