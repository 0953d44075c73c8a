namespace VaultRunner.Engine;

public sealed partial class World
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly BehaviourList fixedList = new(0);
    private readonly BehaviourList updateList = new(1);
    private readonly BehaviourList lateList = new(2);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> overlayDrawers = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject target, double due)> timedDestroys = new();
    private double fixedAccumulator;
    private int droppedSteps;
    private double lastSlowLine = double.NegativeInfinity;

    /// <summary>Exceptions that escaped hooks, routines and callbacks; each is also written to the log as an error line.</summary>
    public WorldErrors Errors { get; } = new();

    /// <summary>Set by a front-end that wants a picture of this frame; cleared after the render phase.</summary>
    public bool RenderRequested { get; set; }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds: queued messages, fixed steps
    /// from scaled time, update, routines, late update, rendering (when asked), end-of-frame
    /// routines, deferred destroys.
    /// </summary>
    public void Step(float realDelta)
    {
        if (realDelta < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "a frame cannot go back in time");
        }
        current = this;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.RealtimeSinceStartup += realDelta;
        var scaled = Math.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.frameDelta = scaled;
        t.frameTime += scaled;

        DrainInbox();
        RunHooks(FramePhase.Messages);

        fixedAccumulator += scaled;
        var steps = 0;
        while (fixedAccumulator >= t.FixedDeltaTime - 1e-7 && t.FixedDeltaTime > 0)
        {
            fixedAccumulator -= t.FixedDeltaTime;
            if (steps++ >= MaxFixedStepsPerFrame)
            {
                droppedSteps++;
                continue;
            }
            t.fixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                RunPendingStarts();
                fixedList.Run(Errors);
                RunHooks(FramePhase.FixedStep);
            }
            finally
            {
                t.InFixedStep = false;
            }
        }
        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }
        ReportDroppedSteps(t);

        RunPendingStarts();
        updateList.Run(Errors);
        RunHooks(FramePhase.Update);

        Routines.ResumeFrame();
        RunHooks(FramePhase.Routines);

        lateList.Run(Errors);
        RunHooks(FramePhase.LateUpdate);
        RunOverlayPass();

        if (RenderRequested)
        {
            RunHooks(FramePhase.Render);
            RenderRequested = false;
        }

        Routines.ResumeEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);

        ProcessDestroys();
        RunHooks(FramePhase.AfterDestroy);
    }

    /// <summary>
    /// Tells the developer that frames come too slowly for the fixed steps: one line a second of
    /// real time at most while it happens, with the steps dropped since the line before.
    /// </summary>
    private void ReportDroppedSteps(WorldTime t)
    {
        if (droppedSteps == 0 || t.RealtimeSinceStartup - lastSlowLine < 1)
        {
            return;
        }
        Log.Warning($"running slowly: {droppedSteps} steps dropped");
        droppedSteps = 0;
        lastSlowLine = t.RealtimeSinceStartup;
    }

    /// <summary>The immediate-mode pass: every live overlay drawer, in the order they became live.</summary>
    private void RunOverlayPass()
    {
        if (overlayDrawers.Count == 0 && !TryGetService<Overlay>(out _))
        {
            return;
        }
        var gui = GetService<Overlay>();
        gui.BeginPass();
        foreach (var b in overlayDrawers.ToArray())
        {
            if (!b.isLive)
            {
                continue;
            }
            try
            {
                ((IOverlayDrawer)b).OnOverlay(gui);
            }
            catch (Exception e)
            {
                Errors.Report(b, e);
            }
        }
    }

    private void DrainInbox()
    {
        // only what was queued before this frame began; work posted while draining waits a frame
        var n = inbox.Count;
        for (var i = 0; i < n && inbox.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Errors.Report("queued message", e);
            }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        var list = hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Errors.Report(phase, e);
            }
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        // a start may make more behaviours live: they start in the same pass
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (!b.isLive || b.started)
            {
                b.pendingStart = false;
                continue;
            }
            try
            {
                b.InvokeStart();
            }
            catch (Exception e)
            {
                Errors.Report(b, e);
            }
        }
        pendingStart.Clear();
    }

    internal void OnComponentAdded(Component c) { }

    internal void OnBehaviourLive(Behaviour b)
    {
        if (!b.started && !b.pendingStart)
        {
            b.pendingStart = true;
            pendingStart.Add(b);
        }
        if ((b.hooks & Behaviour.HookMask.FixedUpdate) != 0) fixedList.Add(b);
        if ((b.hooks & Behaviour.HookMask.Update) != 0) updateList.Add(b);
        if ((b.hooks & Behaviour.HookMask.LateUpdate) != 0) lateList.Add(b);
        if (b is IOverlayDrawer) overlayDrawers.Add(b);
    }

    internal void OnBehaviourDead(Behaviour b)
    {
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        if (b is IOverlayDrawer) overlayDrawers.Remove(b);
    }

    internal void Destroy(EngineObject? o, float seconds)
    {
        if (!EngineObject.IsAlive(o))
        {
            return;
        }
        if (seconds > 0)
        {
            timedDestroys.Add((o!, Time.TimeSinceStartDouble + seconds));
            return;
        }
        QueueDestroy(o!);
    }

    /// <summary>
    /// Marks the object and its subtree and queues each of them: a child moved out of a destroyed
    /// parent before the frame ends already equals none, so it goes at the end of the frame too
    /// instead of living on unfinished.
    /// </summary>
    private void QueueDestroy(EngineObject o)
    {
        MarkDestroyed(o);
        destroyQueue.Add(o);
        if (o is SceneObject s)
        {
            QueueSubtree(s.Transform);
        }
    }

    private void QueueSubtree(Transform t)
    {
        foreach (var child in t.Children)
        {
            destroyQueue.Add(child.SceneObject);
            QueueSubtree(child);
        }
    }

    internal void DestroyImmediate(EngineObject? o)
    {
        if (o is null || IsGone(o))
        {
            return;
        }
        MarkDestroyed(o);
        Finish(o);
    }

    private static bool IsGone(EngineObject o) => o is SceneObject s ? s.gone : o is Component c && c.gone;

    private static void MarkDestroyed(EngineObject o)
    {
        o.IsDestroyed = true;
        if (o is SceneObject s)
        {
            foreach (var c in s.Components)
            {
                c.IsDestroyed = true;
            }
            foreach (var child in s.Transform.Children)
            {
                MarkDestroyed(child.SceneObject);
            }
        }
    }

    private void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = Time.TimeSinceStartDouble;
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = timedDestroys[i];
                if (due <= now)
                {
                    timedDestroys.RemoveAt(i);
                    if (EngineObject.IsAlive(target))
                    {
                        QueueDestroy(target);
                    }
                }
            }
        }
        // destroy hooks may destroy more: those go in this same pass
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            Finish(destroyQueue[i]);
        }
        destroyQueue.Clear();
    }

    private void Finish(EngineObject o)
    {
        switch (o)
        {
            case SceneObject s when !s.gone:
                FinishObject(s);
                s.Transform.Parent?.DetachChildForDestroy(s.Transform);
                if (s.Transform.Parent is null)
                {
                    roots.Remove(s);
                }
                s.Transform.ClearParentForDestroy();
                break;
            case Transform tr:
                Finish(tr.SceneObject);
                break;
            case Component c when !c.gone:
                c.gone = true;
                c.RunDestroyGuarded(Errors);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Children first, then the object's own components in reverse order of adding.</summary>
    private void FinishObject(SceneObject s)
    {
        s.gone = true;
        foreach (var child in s.Transform.Children.ToArray())
        {
            child.SceneObject.IsDestroyed = true;
            FinishObject(child.SceneObject);
        }
        var comps = s.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            c.IsDestroyed = true;
            c.gone = true;
            c.RunDestroyGuarded(Errors);
        }
    }
}
