using System.Collections;

namespace VaultRunner.Engine;

/// <summary>
/// Handle of a running routine: an iterator and the iterators it is running nested inside it, the
/// behaviour that owns it, and what it waits for now. A routine can wait on another handle
/// (<c>yield return otherRoutine</c>) until that one is done.
/// </summary>
public sealed class Routine
{
    private IEnumerator?[] stack = new IEnumerator?[2];
    private int depth;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    // what the routine waits for; see RoutineScheduler.SetWait
    internal RoutineWaitKind kind;
    internal int waitFrame;
    internal double due;
    internal long waitPass;
    internal object? waitOn;
    internal int slot = -1;

    internal IEnumerator Top => stack[depth - 1]!;

    internal int Depth => depth;

    internal void Push(IEnumerator e)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, depth * 2);
        }
        stack[depth++] = e;
    }

    internal void Pop() => stack[--depth] = null;

    internal void Clear()
    {
        Array.Clear(stack, 0, depth);
        depth = 0;
        waitOn = null;
    }
}
