using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace VaultRunner.Engine;

/// <summary>
/// The behaviours that run one per-frame hook, in the order they became live. Removal leaves a hole
/// that is closed after the pass, so a behaviour can disable or destroy any other during the pass.
/// Behaviours that become live during a pass run from the next pass on.
/// </summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// One behaviour of the pass and its transform as it was when the behaviour became live. The
    /// transform is only a prefetch hint: the pass asks for it without first reading the behaviour,
    /// and calls the hook through the behaviour alone. An empty slot is a behaviour no longer live.
    /// </summary>
    private struct Entry
    {
        public Behaviour? behaviour;
        public Transform? transform;
    }

    private readonly int kind;
    private Entry[] items = new Entry[64];
    private int count;
    private bool holes;

    public BehaviourList(int kind) => this.kind = kind;

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }
        b.Slot(kind) = count;
        items[count++] = new Entry { behaviour = b, transform = b.TransformOrNull };
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref b.Slot(kind);
        if (slot < 0)
        {
            return;
        }
        if (slot == current)
        {
            removedWhileRunning = b;
        }
        items[slot] = default;
        slot = -1;
        holes = true;
    }

    /// <summary>
    /// Runs the list's hook on every behaviour in it; called directly, the pass goes through no
    /// delegate. A hook that throws is reported and the pass goes on with the next behaviour.
    /// </summary>
    public void Run(WorldErrors errors)
    {
        var outer = current; // a hook may run a pass of its own
        var n = count;
        var i = 0;
        while (i < n)
        {
            try
            {
                i = RunFrom(i, n);
            }
            catch (Exception e)
            {
                // the guard sits out here so that the loop keeps its state in registers; a throw
                // restarts the loop past the behaviour that threw
                i = current;
                errors.Report(items[i].behaviour ?? removedWhileRunning!, e);
                i++;
            }
        }
        current = outer;
        removedWhileRunning = null;
        Compact();
    }

    private int current = -1; // the slot whose hook runs, for the report when it throws
    private Behaviour? removedWhileRunning; // that slot's behaviour, when its slot was emptied while it ran

    private int RunFrom(int from, int n)
    {
        var hook = kind;
        for (var i = from; i < n; i++)
        {
            // the array is read anew each time: a hook that makes behaviours live may have grown it,
            // and what is taken out after that is taken out of the new one
            var all = items;
            Prefetch(all, i, n);
            var b = all[i].behaviour;
            if (b is null)
            {
                continue;
            }
            current = i;
            switch (hook)
            {
                case 0:
                    b.InvokeFixedUpdate();
                    break;
                case 1:
                    b.InvokeUpdate();
                    break;
                default:
                    b.InvokeLateUpdate();
                    break;
            }
        }
        return n;
    }

    // How far ahead the pass asks for what it will touch: the behaviour and the part of its
    // transform a move reads and writes. Large worlds outgrow the caches, and the objects are
    // scattered where the hardware cannot guess them; both addresses sit in the slot, so neither
    // request waits for the other.
    private const int Ahead = 12;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Prefetch(Entry[] all, int i, int n)
    {
        if (!Sse.IsSupported || i + Ahead >= n)
        {
            return;
        }
        ref var e = ref all[i + Ahead];
        if (e.behaviour is { } b)
        {
            PrefetchObject(b);
            e.transform?.PrefetchMove();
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

    private void Compact()
    {
        if (!holes)
        {
            return;
        }
        holes = false;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var e = items[r];
            if (e.behaviour is null)
            {
                continue;
            }
            e.behaviour.Slot(kind) = w;
            items[w++] = e;
        }
        Array.Clear(items, w, count - w);
        count = w;
    }
}
