using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The hero's foot sensor, below "MainRoot/LogicRoot". On the first wall contact after a move it
/// frees the hero's input (held after a spring), raises dust and plays the touch sounds; when the
/// hero turns in place against a wall it checks 0.05 s later whether the foot stayed put and then
/// plays the touch with a light vibration. The end point and the objects that react to the foot
/// find the hero through <see cref="ultraParent"/>.
/// </summary>
public sealed class HeroFoot : Colliable
{
    /// <summary>Squared distance under which the foot counts as not moved since the last wall contact.</summary>
    public const float SamePlace2 = 1e-10f;

    private HeroCtr? heroCtr;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "the dust effect made last is kept; nothing reads it back")]
    private SceneObject? wallEffect;

    /// <summary>The hero's root object: the foot's parent's parent's parent.</summary>
    public SceneObject? ultraParent;

    private AudioSource? aSource;
    private AudioSource? subASource;
    private Color wallColor;
    private Vector3 oriPos;
    private Quaternion oriRotate;
    private bool overlapWall;
    private bool lastOverlapWall;
    private readonly Color tempCol = new(0.4f, 0.4f, 0.4f, 1);

    protected override void Awake()
    {
        base.Awake();
        var sources = SceneObject.GetComponents<AudioSource>().ToArray();
        aSource = sources.Length > 0 ? sources[0] : SceneObject.AddComponent<AudioSource>();
        subASource = sources.Length > 1 ? sources[1] : SceneObject.AddComponent<AudioSource>();
        ultraParent = Transform.Parent?.Parent?.Parent?.SceneObject;
        heroCtr = ultraParent?.GetComponent<HeroCtr>();
        wallColor = BattleDataManager.Instance.WallColor;
        oriPos = Transform.Position;
        oriRotate = Transform.LocalRotation;
    }

    protected override void FixedUpdate()
    {
        lastOverlapWall = overlapWall;
        overlapWall = false;
        ScanContacts();
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.SceneObject.Tag != "Wall")
        {
            return;
        }
        overlapWall = true;
        if (Vector3.DistanceSquared(Transform.Position, oriPos) < SamePlace2)
        {
            if (Quaternion.Dot(Transform.LocalRotation, oriRotate) <= 0.999999f)
            {
                StartRoutine(TurnCheck());
            }
        }
        else if (!lastOverlapWall)
        {
            if (heroCtr is not null)
            {
                heroCtr.ForceInputStop = false;
            }
            Dust();
            if (aSource is not null)
            {
                AudioManager.Instance.PlayGameAudioEffect(aSource, "TouchWallPre");
            }
            StartRoutine(LateTouch());
        }
        oriRotate = Transform.LocalRotation;
        oriPos = Transform.Position;
    }

    private void Dust() => BattleResManager.Instance.SetEffectColor2TgtColor(SceneObject, "StumpEffect", tempCol, out wallEffect, 1, false, false);

    private IEnumerator LateTouch()
    {
        yield return new WaitForSeconds(0.1f);
        if (subASource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(subASource, "TouchWall");
        }
    }

    private IEnumerator TurnCheck()
    {
        yield return new WaitForSeconds(0.05f);
        if (Vector3.DistanceSquared(Transform.Position, oriPos) >= 0.1f)
        {
            yield break;
        }
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "TouchWall");
        }
        Dust();
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
    }

    public Color WallColor => wallColor;
}
