namespace VaultRunner.Engine;

/// <summary>
/// A tween of one value read and written through a getter and a setter: the start value is read
/// when it first plays, then every frame the setter gets the eased mix of start and end.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly float duration;
    private T startValue;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.duration = Math.Max(0, duration);
        EndValue = endValue;
    }

    public override float Duration => duration;

    public T EndValue { get; private set; }

    /// <summary>Recomputes the end from the start value when the tween starts (short-way rotations).</summary>
    internal Func<T, T, T>? endFromStart;

    protected override void Startup()
    {
        startValue = getter();
        if (endFromStart is not null)
        {
            EndValue = endFromStart(startValue, EndValue);
        }
    }

    protected override void ApplySpan(float from, float to, bool inclusiveStart) => SetTimeline(to);

    protected override void SetTimeline(float t)
    {
        if (!started || (Link is not null && Link == null))
        {
            return;
        }
        var progress = duration > 0 ? Easing.Evaluate(Ease, t / duration) : 1f;
        setter(lerp(startValue, EndValue, progress));
    }
}
