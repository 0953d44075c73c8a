namespace VaultRunner.Engine;

/// <summary>
/// Plays the world's tweens once per frame, after the behaviours' update. Tweens made during
/// this pass (in callbacks) start on the next frame. A tween that throws is reported to the
/// world's errors and killed.
/// </summary>
public sealed class TweenService : IWorldService
{
    private readonly List<Tween> tweens = new();
    private World? world;

    public void Attach(World w)
    {
        world = w;
        w.AddHook(FramePhase.Update, Update);
    }

    /// <summary>Top-level tweens still alive (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                if (t.IsActive && t.parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.service = this;
        tweens.Add(t);
    }

    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in tweens.ToArray())
        {
            if (t.IsActive && t.parent is null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private void Update()
    {
        var time = world!.Time;
        var scaled = time.DeltaTime;
        var real = time.UnscaledDeltaTime;
        var count = tweens.Count;
        var sweep = false;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.parent is not null)
            {
                sweep = true;
                continue;
            }
            try
            {
                t.Tick(t.IsRealTime ? real : scaled);
            }
            catch (Exception e)
            {
                world.Errors.Report("tween", e);
                t.MarkKilled();
            }
            sweep |= !t.IsActive;
        }
        if (sweep)
        {
            tweens.RemoveAll(static t => !t.IsActive || t.parent is not null);
        }
    }
}
