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
