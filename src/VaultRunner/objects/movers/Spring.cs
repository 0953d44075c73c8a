using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A spring: the hero's foot running into it turns the dash through a right angle, by the spring's
/// rotation and the dash's direction (<see cref="Turn"/>); swipes stay refused until the foot next
/// touches a wall. It acts once per touch.
/// </summary>
public class Spring : Colliable
{
    public const string ClipName = "Spring";

    private bool isPlayerFootIn;
    private bool lastPlayerFootIn;
    private HeroCtr? heroCtr;
    private HeroFoot? heroFoot;
    private float zRotate;
    private AudioSource? aSource;

    protected override void Awake()
    {
        base.Awake();
        isPlayerFootIn = false;
        aSource = GetComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        lastPlayerFootIn = isPlayerFootIn;
        isPlayerFootIn = false;
        ScanContacts();
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.SceneObject.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        isPlayerFootIn = true;
        if (lastPlayerFootIn)
        {
            return;
        }
        heroFoot = collision.GetComponent<HeroFoot>();
        heroCtr = heroFoot?.ultraParent?.GetComponent<HeroCtr>();
        if (heroCtr is null)
        {
            return;
        }
        zRotate = Transform.LocalEulerAngles.Z;
        while (zRotate < 0)
        {
            zRotate += 360;
        }
        heroCtr.ForceInputStop = true;
        if (Turn(zRotate, heroCtr.CurAccurateMoveDir) is { } turned)
        {
            SetSingal(turned);
        }
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, ClipName);
        }
    }

    /// <summary>The new direction for a spring turned by <paramref name="z"/> degrees and a dash along <paramref name="d"/>; none off the table (compared exactly).</summary>
    public static Vector3? Turn(float z, Vector3 d)
    {
        return z switch
        {
            0 when d.X == 1 => new Vector3(0, 1, 0),
            0 when d.Y == -1 => new Vector3(-1, 0, 0),
            90 when d.X == 1 => new Vector3(0, -1, 0),
            90 when d.Y == 1 => new Vector3(-1, 0, 0),
            180 when d.X == -1 => new Vector3(0, -1, 0),
            180 when d.Y == 1 => new Vector3(1, 0, 0),
            270 when d.X == -1 => new Vector3(0, 1, 0),
            270 when d.Y == -1 => new Vector3(1, 0, 0),
            _ => null,
        };
    }

    /// <summary>An object request to the hero: it runs when the hero is free, before queued swipes.</summary>
    public void SetSingal(Vector3 tgtVec) => heroCtr?.SetMovementPool(tgtVec, false);
}
