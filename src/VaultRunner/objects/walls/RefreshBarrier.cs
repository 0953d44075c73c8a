/*
 * Turns per-step contact flags into an open/closed state for the cell. Each physics step clears
 * the flags, lets the contact scan refill them through OnCollide, then compares them with the
 * previous step to decide on closing or reopening. Closing a recycling cell starts a timed routine
 * that only raises a flag; the physics step does the actual reopening. Layer, tag, child sprites
 * and isEntity change together in Close and Back2Ori.
 */
using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A closing cell: open until the hero's body has passed through it, then solid (a wall on
/// "ObstacleBarrier"). A <see cref="WallType.Recycle"/> cell opens again <see cref="back2OriTime"/>
/// seconds later, in the first physics step without the hero's foot against it.
/// </summary>
public class RefreshBarrier : Colliable
{
    public enum WallType
    {
        Disposable = 0,
        Recycle = 1,
    }

    public WallType wallType;

    /// <summary>Seconds (scaled) before a recycling cell may open again.</summary>
    public float back2OriTime = 1;

    private bool lastBodyIn;
    private bool bodyIn;
    private bool bodyAttach;
    /// <summary>
    /// Raised when the wait ends and held until Back2Ori clears it, so a foot contact delays the
    /// reopening without cancelling it.
    /// </summary>
    private bool readyToBack;
    private bool isEntity;
    public TrackEye? chainEye;
    private Transform? entitySprite;
    private Transform? oriSprite;
    private AudioSource? aSource;

    /// <summary>Closed (solid).</summary>
    public bool IsEntity => isEntity;

    protected override void Awake()
    {
        base.Awake();
        oriSprite = Transform.Find("Sprite");
        entitySprite = Transform.Find("EntitySprite");
        aSource = GetComponent<AudioSource>();
        isEntity = false;
    }

    protected override void FixedUpdate()
    {
        // OnCollide only ever sets the flags to true, so they must be cleared before the scan or a
        // past contact would never end.
        bodyAttach = false;
        lastBodyIn = bodyIn;
        bodyIn = false;
        ScanContacts();
        // The flags have already moved on here, so a body leaving during an unavailable step does
        // not close the cell later.
        if (!functionAvailable)
        {
            return;
        }
        // Body contact over three steps of yes, yes, no closes the cell in the third.
        if (lastBodyIn && !bodyIn)
        {
            Close();
        }
        if (readyToBack && !bodyAttach)
        {
            Back2Ori();
        }
    }

    private void Close()
    {
        SceneObject.Layer = LayerMask.NameToLayer(GameLayers.ObstacleBarrier);
        SceneObject.Tag = GameLayers.WallTag;
        isEntity = true;
        entitySprite?.SceneObject.SetActive(true);
        oriSprite?.SceneObject.SetActive(false);
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "BarrierSolid_on");
        }
        if (wallType == WallType.Recycle)
        {
            StartRoutine(RefreshSelf2Ori());
        }
    }

    public IEnumerator RefreshSelf2Ori()
    {
        yield return new WaitForSeconds(back2OriTime);
        readyToBack = true;
    }

    public void Back2Ori()
    {
        entitySprite?.SceneObject.SetActive(false);
        oriSprite?.SceneObject.SetActive(true);
        SceneObject.Layer = LayerMask.NameToLayer(GameLayers.FragileObstacle);
        SceneObject.Tag = "Untagged";
        readyToBack = false;
        isEntity = false;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "BarrierSolid_off");
        }
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.SceneObject.Layer != LayerMask.NameToLayer(GameLayers.Player))
        {
            return;
        }
        // Body contact counts only while open, so a closed cell cannot trigger Close again.
        if (!isEntity && collision.CompareTag(GameLayers.PlayerBodyTag))
        {
            bodyIn = true;
        }
        else if (isEntity && collision.CompareTag(GameLayers.PlayerFootTag))
        {
            bodyAttach = true;
        }
    }
}
