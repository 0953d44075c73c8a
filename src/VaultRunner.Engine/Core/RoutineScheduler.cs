using System.Collections;

namespace VaultRunner.Engine;

/// <summary>Runs the routines of one world. (Filled in with the routine semantics.)</summary>
public sealed class RoutineScheduler
{
    private readonly World world;

    internal RoutineScheduler(World world) => this.world = world;

    public Routine Start(Behaviour owner, IEnumerator routine) => throw new NotImplementedException();

    public void Stop(Routine routine) { }

    public void StopAll(Behaviour owner) { }

    internal void ResumeFrame() { _ = world; }

    internal void ResumeEndOfFrame() { }
}
