using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Removes an effect by itself: a particle effect stops emitting after a delay and goes after a
/// second one; an object effect fades its sprites out over about a second and goes.
/// </summary>
public sealed class SkillEffectAutoRemove : Behaviour
{
    public enum RemoveType
    {
        Particle = 0,
        Object = 1,
    }

    public RemoveType removeType;

#pragma warning disable IDE1006 // the delays are serialised under these names
    public float ParticleDisableDelay;

    public float ObjectDestroyDelay;
#pragma warning restore IDE1006

    private List<SpriteRenderer>? meshRenderer;

    private Routine? c;

    protected override void Start()
    {
        if (removeType == RemoveType.Object)
        {
            meshRenderer = SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        }
        OnAutoRemove();
    }

    public void OnAutoRemove()
    {
        if (c is not null)
        {
            StopRoutine(c);
        }
        c = StartRoutine(removeType == RemoveType.Particle ? ParticleRemoval() : ObjectRemoval());
    }

    private IEnumerator ParticleRemoval()
    {
        yield return new WaitForSeconds(ParticleDisableDelay);
        StopEmssion();
        yield return new WaitForSeconds(ObjectDestroyDelay);
        Destroy(SceneObject);
    }

    private IEnumerator ObjectRemoval()
    {
        for (var i = 0; i < 20; i++)
        {
            SetAlpha(1 - i / 19f);
            yield return new WaitForSeconds(0.05f);
        }
        Destroy(SceneObject);
    }

    private void SetAlpha(float alpha)
    {
        foreach (var r in meshRenderer ?? [])
        {
            r.Color = r.Color.WithAlpha(alpha);
        }
    }

    /// <summary>
    /// Disabled once its removal has begun, the effect goes at once. Before that (an effect being
    /// tinted while inactive, before its first frame) nothing happens.
    /// </summary>
    protected override void OnDisable()
    {
        var began = c is not null;
        ClearCoroutine();
        if (began && !SceneObject.IsDestroyed)
        {
            DestroyImmediately();
        }
    }

    public void DestroyImmediately()
    {
        if (removeType == RemoveType.Object)
        {
            for (var i = 0; i < 20; i++)
            {
                SetAlpha(1 - i / 19f);
            }
        }
        else
        {
            StopEmssion();
        }
        Destroy(SceneObject);
    }

    public void StopEmssion()
    {
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEffect>(true))
        {
            p.EmissionEnabled = false;
        }
    }

    public void ClearCoroutine()
    {
        if (c is not null)
        {
            StopRoutine(c);
            c = null;
        }
    }

    public void EnableEffect()
    {
        StopAllRoutines();
        SceneObject.SetActive(false);
    }
}
