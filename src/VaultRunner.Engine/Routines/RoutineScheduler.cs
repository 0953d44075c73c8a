using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace VaultRunner.Engine;

/// <summary>
/// Runs the routines of one world. <see cref="Start"/> runs a routine synchronously up to its
/// first wait; the frame loop then resumes routines twice a frame: after update (next frame,
/// frames, scaled and real seconds, conditions, other routines) and after rendering (end of frame).
/// What a routine yields:
/// <list type="bullet">
/// <item><c>null</c> (or any value not listed): the next frame.</item>
/// <item><see cref="WaitForEndOfFrame"/>: this frame's end (the next frame's end when yielded there).</item>
/// <item><see cref="WaitForFrames"/>, <see cref="WaitForSeconds"/> (scaled),
/// <see cref="WaitForSecondsRealtime"/>, <see cref="IRoutineWait"/> (conditions, web requests),
/// another <see cref="Routine"/>: resumed at the earliest in the next frame, so a wait shorter
/// than a frame still lasts one frame.</item>
/// <item>An <see cref="IEnumerator"/>: run nested, at once, to its end, then the routine goes on.</item>
/// </list>
/// A routine ends when it runs out (<see cref="RoutineState.Finished"/>), when it is stopped by
/// handle, by StopAll, when its owner's object is deactivated or the owner destroyed
/// (<see cref="RoutineState.Stopped"/>), or when it throws (<see cref="RoutineState.Faulted"/>; the
/// error goes to <see cref="World.Errors"/>). Its handle tells which (<see cref="Routine.State"/>).
/// Steady state does not allocate: routines sit in one array, holes are closed after a pass.
/// </summary>
public sealed class RoutineScheduler
{
    // a deadline this close is met: float frame deltas summed in double drift by far less
    private const double DeadlineSlack = 1e-6;

    private readonly World world;
    private Routine?[] items = new Routine?[64];
    private int count;
    private int live;
    private bool holes;
    private int passDepth;
    private long endOfFramePass;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines running now.</summary>
    public int Count => live;

    public Routine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.State = RoutineState.Stopped;
            world.Log.Error($"routine not started: {owner.SceneObject.Name} is inactive or destroyed");
            return r;
        }
        r.Push(routine);
        Add(r);
        owner.routineCount++;
        passDepth++;
        try
        {
            Advance(r);
        }
        finally
        {
            EndPass();
        }
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine is not null && !routine.IsDone)
        {
            Finish(routine, RoutineState.Stopped);
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0)
        {
            return;
        }
        for (var i = 0; i < count && owner.routineCount > 0; i++)
        {
            var r = items[i];
            if (r is not null && ReferenceEquals(r.Owner, owner))
            {
                Finish(r, RoutineState.Stopped);
            }
        }
    }

    internal void ResumeFrame()
    {
        var t = world.Time;
        var frame = t.FrameCount;
        var now = t.frameTime;
        var real = t.RealtimeSinceStartup;
        passDepth++;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                Prefetch(items, i, n);
                var r = items[i];
                if (r is null || r.kind == RoutineWaitKind.EndOfFrame || !IsReady(r, frame, now, real))
                {
                    continue;
                }
                Advance(r);
            }
        }
        finally
        {
            EndPass();
        }
    }

    // how far ahead the pass fetches: a routine two steps ahead, its iterator and owner one step ahead
    private const int Ahead = 8;

    /// <summary>
    /// A big level resumes thousands of routines a frame, each in objects of its own that are seldom
    /// in the cache: the memory of the routines a few places on is asked for while this one runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Prefetch(Routine?[] all, int i, int n)
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        if (i + (2 * Ahead) < n && all[i + (2 * Ahead)] is { } far)
        {
            PrefetchObject(far);
        }
        if (i + Ahead < n && all[i + Ahead] is { } near && near.Depth == 1)
        {
            PrefetchObject(near.Top);
            PrefetchObject(near.Owner);
        }
    }

    /// <summary>A hint only: an address the collector has since moved costs a wasted fetch, never a fault.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchObject(object o)
    {
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }

    internal void ResumeEndOfFrame()
    {
        var pass = ++endOfFramePass;
        passDepth++;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var r = items[i];
                if (r is not null && r.kind == RoutineWaitKind.EndOfFrame && r.waitPass < pass)
                {
                    Advance(r);
                }
            }
        }
        finally
        {
            EndPass();
        }
    }

    private bool IsReady(Routine r, int frame, double now, double real)
    {
        if (frame <= r.waitFrame)
        {
            return false;
        }
        switch (r.kind)
        {
            case RoutineWaitKind.NextFrame:
                return true;
            case RoutineWaitKind.Frames:
                return frame >= (int)r.due;
            case RoutineWaitKind.ScaledSeconds:
                return now >= r.due - DeadlineSlack;
            case RoutineWaitKind.RealSeconds:
                return real >= r.due - DeadlineSlack;
            case RoutineWaitKind.OtherRoutine:
                return ((Routine)r.waitOn!).IsDone;
            case RoutineWaitKind.Condition:
                try
                {
                    return !((IRoutineWait)r.waitOn!).KeepWaiting;
                }
                catch (Exception e)
                {
                    world.Errors.Report(r.Owner, e);
                    Finish(r, RoutineState.Faulted);
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>Steps the routine until it yields a wait, ends, fails or is stopped.</summary>
    private void Advance(Routine r)
    {
        r.State = RoutineState.Running;
        while (true)
        {
            var e = r.Top;
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                world.Errors.Report(r.Owner, ex);
                Finish(r, RoutineState.Faulted);
                return;
            }
            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    Finish(r, RoutineState.Finished);
                    return;
                }
                continue;
            }
            var yielded = e.Current;
            if (yielded is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }
            SetWait(r, yielded);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        var t = world.Time;
        r.State = RoutineState.Waiting;
        r.waitFrame = t.FrameCount;
        r.waitOn = null;
        switch (yielded)
        {
            case null:
                r.kind = RoutineWaitKind.NextFrame;
                break;
            case WaitForEndOfFrame:
                r.kind = RoutineWaitKind.EndOfFrame;
                r.waitPass = endOfFramePass;
                break;
            case WaitForFrames f:
                r.kind = RoutineWaitKind.Frames;
                r.due = t.FrameCount + Math.Max(1, f.Count);
                break;
            case WaitForSeconds s:
                r.kind = RoutineWaitKind.ScaledSeconds;
                r.due = t.frameTime + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.kind = RoutineWaitKind.RealSeconds;
                r.due = t.RealtimeSinceStartup + s.Seconds;
                break;
            case IRoutineWait w:
                r.kind = RoutineWaitKind.Condition;
                r.waitOn = w;
                break;
            case Routine other when other != r:
                r.kind = RoutineWaitKind.OtherRoutine;
                r.waitOn = other;
                break;
            default:
                r.kind = RoutineWaitKind.NextFrame;
                break;
        }
    }

    private void Add(Routine r)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }
        r.slot = count;
        items[count++] = r;
        live++;
    }

    private void Finish(Routine r, RoutineState end)
    {
        r.State = end;
        r.Clear();
        if (r.slot >= 0)
        {
            items[r.slot] = null;
            r.slot = -1;
            holes = true;
            live--;
            r.Owner.routineCount--;
        }
    }

    private void EndPass()
    {
        if (--passDepth > 0 || !holes)
        {
            return;
        }
        holes = false;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var r = items[i];
            if (r is null)
            {
                continue;
            }
            r.slot = w;
            items[w++] = r;
        }
        Array.Clear(items, w, count - w);
        count = w;
    }
}
