using System.Collections;

namespace VaultRunner.Engine;

/// <summary>
/// Handle of a running routine: an iterator and the iterators it is running nested inside it, the
/// behaviour that owns it, what it waits for now and its <see cref="State"/>: running, waiting, or
/// how it ended (finished, stopped, faulted). A routine can wait on another handle
/// (<c>yield return otherRoutine</c>) until that one is done, whichever way it ended.
/// </summary>
public sealed class Routine
{
    // the routine's own iterator, and those it runs nested inside it (most routines nest none)
    private IEnumerator? first;
    private IEnumerator?[]? nested;
    private int depth;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public RoutineState State { get; internal set; } = RoutineState.Running;

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone => State >= RoutineState.Finished;

    // what the routine waits for; see RoutineScheduler.SetWait
    internal RoutineWaitKind kind;
    internal int waitFrame;
    internal double due;
    internal long waitPass;
    internal object? waitOn;
    internal int slot = -1;

    internal IEnumerator Top => depth == 1 ? first! : nested![depth - 2]!;

    internal int Depth => depth;

    internal void Push(IEnumerator e)
    {
        if (depth == 0)
        {
            first = e;
        }
        else
        {
            nested ??= new IEnumerator?[2];
            if (depth - 1 == nested.Length)
            {
                Array.Resize(ref nested, nested.Length * 2);
            }
            nested[depth - 1] = e;
        }
        depth++;
    }

    internal void Pop()
    {
        depth--;
        if (depth == 0)
        {
            first = null;
        }
        else
        {
            nested![depth - 1] = null;
        }
    }

    internal void Clear()
    {
        first = null;
        if (nested is not null)
        {
            Array.Clear(nested);
        }
        depth = 0;
        waitOn = null;
    }
}
