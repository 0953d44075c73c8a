using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A timed change driven by the world's <see cref="TweenService"/> once per frame, after the
/// behaviours' update: in scaled time (stopped at time scale 0), or in real time after
/// <c>SetUpdate(true)</c>. A tween plays from the frame it was made, after its delay; loops
/// restart or run back and forth (yoyo), -1 loops forever. When done it calls its completion
/// callback and, unless auto-kill is off, dies. A tween linked to a scene object (every shortcut
/// on a transform, renderer or tilemap links to its object) dies, without completing, when that
/// object is destroyed. A tween placed in a <see cref="Sequence"/> is driven by the sequence.
/// </summary>
public abstract class Tween
{
    internal TweenService? service;
    internal Sequence? parent;
    internal bool started;
    private int completedLoops;
    private float loopTime;
    private float delayLeft;
    private bool atLoopStart = true;

    /// <summary>Seconds of one round.</summary>
    public abstract float Duration { get; }

    public float Delay { get; internal set; }

    /// <summary>Rounds to play; -1 for no end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Out-quad unless set, as the game's tweens expect.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    public bool IsRealTime { get; internal set; }

    public bool AutoKill { get; internal set; } = true;

    /// <summary>What the tween changes (a transform, a renderer ...), for killing by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>The object whose destruction kills the tween.</summary>
    public SceneObject? Link { get; internal set; }

    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>Seconds played since the delay ended, over every round.</summary>
    public float Elapsed => IsComplete ? FullDuration : (Duration * completedLoops) + loopTime;

    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onStart;

    /// <summary>One round and every loop (a single round for endless loops).</summary>
    internal float FullDuration => Loops < 0 ? Duration : Duration * Loops;

    protected Tween()
    {
        if (World.HasCurrent)
        {
            World.Current.GetService<TweenService>().Add(this);
        }
    }

    public static Sequence Sequence() => new();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenLerp.Float);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenLerp.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenLerp.Vector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, TweenLerp.Color);

    /// <summary>Fades only the alpha of a colour property (images, texts).</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        new(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration, TweenLerp.Float);

    /// <summary>Kills every tween of the current world whose target is the object; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => World.Current.GetService<TweenService>().Kill(target, complete);

    public void Pause()
    {
        if (parent is null)
        {
            IsPaused = true;
        }
    }

    public void Play()
    {
        if (parent is null)
        {
            IsPaused = false;
        }
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end values and calls
    /// its completion callback. A tween inside a sequence is killed with its sequence only.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || parent is not null)
        {
            return;
        }
        if (complete && !IsComplete)
        {
            Complete();
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end values and calls the completion callback (then dies if auto-kill).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || parent is not null)
        {
            return;
        }
        delayLeft = 0;
        EnsureStarted();
        GoTo(FullDuration);
        FinishCompleted();
    }

    /// <summary>Back to the start values and playing from the beginning, delay included.</summary>
    public void Restart()
    {
        if (!IsActive || parent is not null)
        {
            return;
        }
        if (started)
        {
            GoTo(0);
        }
        IsComplete = false;
        IsPaused = false;
        delayLeft = Delay;
    }

    internal void MarkKilled()
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        OnKilled();
        onKill?.Invoke();
    }

    protected virtual void OnKilled() { }

    internal void SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        if (!started)
        {
            delayLeft = Delay;
        }
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (IsPaused || IsComplete)
        {
            return;
        }
        if (Link is not null && Link == null)
        {
            MarkKilled();
            return;
        }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0;
        }
        EnsureStarted();
        Advance(dt);
        onUpdate?.Invoke();
        if (IsComplete)
        {
            FinishCompleted();
        }
    }

    private void FinishCompleted()
    {
        IsComplete = true;
        onComplete?.Invoke();
        if (AutoKill && parent is null)
        {
            MarkKilled();
        }
    }

    internal void EnsureStarted()
    {
        if (started)
        {
            return;
        }
        started = true;
        Startup();
        onStart?.Invoke();
    }

    /// <summary>
    /// Plays forward by dt seconds through the rounds, calling step callbacks at round ends;
    /// sets <see cref="IsComplete"/> when the last round ends (a nested tween's completion callback
    /// runs here too).
    /// </summary>
    internal void Advance(float dt)
    {
        var d = Duration;
        var remaining = dt;
        while (true)
        {
            var space = d - loopTime;
            if (remaining < space)
            {
                ApplyLoopSpan(loopTime, loopTime + remaining);
                loopTime += remaining;
                return;
            }
            ApplyLoopSpan(loopTime, d);
            remaining -= space;
            completedLoops++;
            if (Loops >= 0 && completedLoops >= Loops || (d <= 0 && Loops < 0))
            {
                loopTime = d;
                completedLoops = Loops >= 0 ? Loops : completedLoops;
                IsComplete = true;
                if (parent is not null)
                {
                    onComplete?.Invoke();
                }
                return;
            }
            onStepComplete?.Invoke();
            loopTime = 0;
            atLoopStart = true;
            if (LoopType == LoopType.Restart)
            {
                RewindForLoop();
            }
        }
    }

    /// <summary>
    /// Sets the state at a time over every round (clamped), applying the values without
    /// callbacks: used to rewind nested tweens and to complete at once.
    /// </summary>
    internal void GoTo(float elapsed)
    {
        var d = Duration;
        var full = FullDuration;
        elapsed = Math.Clamp(elapsed, 0, full);
        IsComplete = false;
        if (d <= 0)
        {
            completedLoops = elapsed > 0 ? Math.Max(Loops, 1) : 0;
            loopTime = 0;
            atLoopStart = completedLoops == 0;
            SetTimeline(0);
            return;
        }
        var lastLoop = Loops < 0 ? 0 : Loops - 1; // an endless tween is set within its first round
        var loop = (int)MathF.Min(MathF.Floor(elapsed / d), lastLoop);
        completedLoops = loop;
        loopTime = elapsed - loop * d;
        atLoopStart = loopTime == 0;
        var t = Reversed(loop) ? d - loopTime : loopTime;
        SetTimeline(t);
    }

    private bool Reversed(int loop) => LoopType == LoopType.Yoyo && loop % 2 == 1;

    private void ApplyLoopSpan(float from, float to)
    {
        var d = Duration;
        if (Reversed(completedLoops))
        {
            Apply(d - from, d - to);
        }
        else
        {
            Apply(from, to);
        }
        atLoopStart = false;
    }

    private void Apply(float from, float to) => ApplySpan(from, to, atLoopStart);

    /// <summary>Captures start values; runs when the tween first plays (after its delay).</summary>
    protected abstract void Startup();

    /// <summary>
    /// Moves the round's timeline from one time to another (backwards in a yoyo's return rounds)
    /// and applies the values at <paramref name="to"/>. At the very start of a round, things at
    /// exactly <paramref name="from"/> count as passed.
    /// </summary>
    protected abstract void ApplySpan(float from, float to, bool inclusiveStart);

    /// <summary>Sets the values at a time of the round without callbacks.</summary>
    protected abstract void SetTimeline(float t);

    /// <summary>Before a restart round: back to the start values.</summary>
    protected virtual void RewindForLoop() => SetTimeline(0);
}
