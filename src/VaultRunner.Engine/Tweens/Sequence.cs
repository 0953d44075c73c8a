namespace VaultRunner.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> at the end, <see cref="Join"/> at the
/// start of the last tween, interval or callback added, <see cref="Insert"/> at a given time, intervals and callbacks.
/// The sequence drives its tweens: each reads its start values when the sequence first reaches
/// it, so a move appended after another starts where the first one ended. A restart loop puts
/// every tween back to its start values; a yoyo round runs the timeline backwards. Building
/// stops once the sequence has started to play.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = new();
    private float cursor;
    private float lastStart;

    internal Sequence() { }

    public override float Duration
    {
        get
        {
            var d = cursor;
            foreach (var item in items)
            {
                if (item.Tween is { } t)
                {
                    d = MathF.Max(d, item.Start + t.Delay + t.FullDuration);
                }
            }
            return d;
        }
    }

    public Sequence Append(Tween tween) => Place(Duration, tween, moveCursor: true);

    public Sequence Join(Tween tween) => Place(lastStart, tween, moveCursor: false);

    public Sequence Insert(float atTime, Tween tween) => Place(Math.Max(0, atTime), tween, moveCursor: false);

    public Sequence AppendInterval(float seconds)
    {
        CheckBuilding();
        lastStart = Duration;
        cursor = lastStart + Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuilding();
        var at = Math.Max(0, atTime);
        items.Add(new Item(at, null, callback));
        lastStart = at;
        return this;
    }

    private Sequence Place(float at, Tween tween, bool moveCursor)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuilding();
        if (tween == this || tween.parent is not null || tween.started || !tween.IsActive)
        {
            throw new InvalidOperationException("a tween joins one sequence only, before it has played");
        }
        tween.parent = this;
        if (tween.Loops < 0)
        {
            tween.Loops = 1; // an endless tween inside a timeline would never let it end
        }
        items.Add(new Item(at, tween, null));
        lastStart = at;
        if (moveCursor)
        {
            cursor = at + tween.Delay + tween.FullDuration;
        }
        return this;
    }

    private void CheckBuilding()
    {
        if (started)
        {
            throw new InvalidOperationException("a sequence cannot change once it has started");
        }
    }

    protected override void Startup() { }

    protected override void ApplySpan(float from, float to, bool inclusiveStart)
    {
        if (to >= from)
        {
            foreach (var item in items)
            {
                if (item.Callback is { } cb)
                {
                    if ((from < item.Start || (inclusiveStart && from <= item.Start)) && item.Start <= to)
                    {
                        cb();
                    }
                    continue;
                }
                var t = item.Tween!;
                var target = to - item.Start - t.Delay;
                if (target < 0 || t.IsComplete)
                {
                    continue;
                }
                t.EnsureStarted();
                t.Advance(Math.Max(0, Math.Min(target, t.FullDuration) - t.Elapsed));
            }
            return;
        }
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Callback is { } cb)
            {
                if ((item.Start < from || (inclusiveStart && item.Start <= from)) && item.Start >= to)
                {
                    cb();
                }
                continue;
            }
            var t = item.Tween!;
            if (t.started)
            {
                t.GoTo(to - item.Start - t.Delay);
            }
        }
    }

    protected override void SetTimeline(float time)
    {
        if (time <= 0)
        {
            // back to the start: later tweens first, so the first tween's start values win
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].Tween is { started: true } t)
                {
                    t.GoTo(0);
                }
            }
            return;
        }
        foreach (var item in items)
        {
            if (item.Tween is not { } t)
            {
                continue;
            }
            var target = time - item.Start - t.Delay;
            if (target >= 0)
            {
                t.EnsureStarted();
                t.GoTo(target);
            }
        }
    }

    protected override void OnKilled()
    {
        foreach (var item in items)
        {
            item.Tween?.MarkKilled();
        }
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);
}
