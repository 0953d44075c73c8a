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
    private readonly int kind;
    private Behaviour?[] items = new Behaviour?[64];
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
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref b.Slot(kind);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        slot = -1;
        holes = true;
    }

    /// <summary>Runs the list's hook on every behaviour in it; called directly, the pass goes through no delegate.</summary>
    public void Run(WorldErrors errors)
    {
        var n = count;
        for (var i = 0; i < n; i++)
        {
            Prefetch(i, n);
            var b = items[i];
            if (b is null)
            {
                continue;
            }
            try
            {
                switch (kind)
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
            catch (Exception e)
            {
                errors.Report(b, e);
            }
        }
        Compact();
    }

    // How far ahead the pass asks for the objects it will touch: the behaviour first, then (once its
    // own line has arrived) its transform. Large worlds outgrow the caches, and each behaviour is a
    // chain of two objects the hardware cannot guess.
    private const int BehaviourAhead = 16;
    private const int TransformAhead = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Prefetch(int i, int n)
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        if (i + BehaviourAhead < n && items[i + BehaviourAhead] is { } far)
        {
            PrefetchObject(far);
        }
        if (i + TransformAhead < n && items[i + TransformAhead] is { } near && near.TransformOrNull is { } t)
        {
            PrefetchObject(t);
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
            var b = items[r];
            if (b is null)
            {
                continue;
            }
            b.Slot(kind) = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
    }
}
