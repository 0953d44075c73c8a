using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The pulse of a hint arrow: two endless one-second loops on its own scale, one per axis.
/// <see cref="SetTween"/> plays or pauses both and shows or hides the arrow with them.
/// </summary>
public sealed class ArrowTween : Behaviour
{
    public Sequence? quenceX;
    public Sequence? quenceY;

    protected override void Awake()
    {
        var t = Transform;
        quenceY = Tween.Sequence()
            .Append(t.TweenScaleY(1.5f, 0.22f))
            .Append(t.TweenScaleY(1.1f, 0.16f))
            .AppendInterval(0.46f)
            .Append(t.TweenScaleY(0.7f, 0.16f))
            .SetLoops(-1)
            .SetLink(SceneObject);
        quenceX = Tween.Sequence()
            .Append(t.TweenScaleX(1.5f, 0.12f))
            .Append(t.TweenScaleX(1.1f, 0.12f))
            .AppendInterval(0.76f)
            .SetLoops(-1)
            .SetLink(SceneObject);
    }

    public void SetTween(bool isOn)
    {
        if (isOn)
        {
            quenceX?.Play();
            quenceY?.Play();
        }
        else
        {
            quenceX?.Pause();
            quenceY?.Pause();
        }
        SceneObject.SetActive(isOn);
    }

    protected override void OnDestroy()
    {
        quenceX?.Kill();
        quenceY?.Kill();
    }
}
