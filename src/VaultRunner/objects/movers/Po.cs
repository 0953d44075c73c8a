/*
 * Extends the inherited slide: each physics step turns the foot to the push direction and copies
 * the late-moving flag to its collider.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The merged block: its foot, on while it slides and a second after, breaks the wall tile it meets.</summary>
public class Po : Pushable
{
    private Transform? footRoot;
    private BoxCollider? footCol;

    protected override void Awake()
    {
        base.Awake();
        footRoot = Transform.Find("FootRoot");
        footCol = footRoot?.Find("Foot")?.GetComponent<BoxCollider>();
        if (footCol is not null)
        {
            footCol.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        // Runs first, since it moves the block and can raise isLateMoving, which the foot's
        // collider copies below.
        base.FixedUpdate();
        if (footRoot is not null)
        {
            var d = scoutMoveDir;
            // Before any push the direction is zero, no case matches and the foot keeps its angle;
            // (1, 0) gives 90.
            float? z = MathF.Abs(d.X - 1) <= 0.05f ? 90 : MathF.Abs(d.X + 1) <= 0.05f ? -90 : MathF.Abs(d.Y - 1) <= 0.05f ? 180 : MathF.Abs(d.Y + 1) <= 0.05f ? 0 : null;
            if (z is { } angle)
            {
                footRoot.LocalEulerAngles = new System.Numerics.Vector3(0, 0, angle);
            }
        }
        if (footCol is not null)
        {
            footCol.Enabled = isLateMoving;
        }
    }
}
