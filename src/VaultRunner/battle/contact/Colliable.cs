using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Base of everything in a level that reacts to touch. Each physics step it asks for the colliders
/// overlapping its own box collider under <see cref="filter"/> (at most 10, in the order physics
/// reports them) and hands each to <see cref="OnCollide"/> once. A contact that lasts is reported
/// every step; subclasses keep their own state where a touch must count once. Overrides of
/// <see cref="Awake"/> call the base first, so <see cref="selfCollider"/> is always taken.
/// </summary>
public class Colliable : Behaviour
{
    public const int HitSlots = 10;

    /// <summary>Layers and trigger handling of the overlap query; set on each template.</summary>
    public ContactFilter filter;

    protected BoxCollider? selfCollider;

    [Serialized]
    protected bool functionAvailable = true;

    protected readonly Collider?[] hits = new Collider?[HitSlots];

    /// <summary>While false the object ignores all contact. Every write notifies, changed or not.</summary>
    public bool FunctionAvailable
    {
        get => functionAvailable;
        set
        {
            functionAvailable = value;
            ProcessWhenFunctionAvailbleChange(value);
        }
    }

    public BoxCollider? SelfCollider => selfCollider;

    protected override void Awake() => selfCollider = GetComponent<BoxCollider>();

    protected override void Start() { }

    protected virtual void ProcessWhenFunctionAvailbleChange(bool newAvailable) { }

    protected override void FixedUpdate() => ScanContacts();

    /// <summary>The contact scan of one physics step; allocates nothing.</summary>
    protected void ScanContacts() => ScanContacts(selfCollider);

    /// <summary>
    /// Hands what overlaps <paramref name="zone"/> (the object's own box, or a zone of its own such
    /// as a trap's watch area) to <see cref="OnCollide"/>, each once, in the order physics reports
    /// them; nothing while the object ignores contact or the zone is missing or switched off.
    /// </summary>
    protected void ScanContacts(Collider? zone)
    {
        if (zone is null || !zone.Enabled || !functionAvailable)
        {
            return;
        }
        zone.Overlap(filter, hits);
        for (var i = 0; i < hits.Length; i++)
        {
            var hit = hits[i];
            if (hit is null)
            {
                break;
            }
            hits[i] = null;
            OnCollide(hit);
        }
    }

    protected override void OnDestroy() => StopAllRoutines();

    public virtual void OnCollide(Collider collision) { }
}
