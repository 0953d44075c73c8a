using VaultRunner.Engine;

namespace VaultRunner;

// The sign of a refused tap: where a tap or a click in draw mode placed nothing because the cell
// refuses the selection, the template's "RefusedMark" stands on that cell for a moment, so the
// player sees the tap was taken and refused. A finger resting on a cell it has just painted is no
// new tap: continuous painting shows the sign only for the first cell of a contact.
public sealed partial class BuildingCreator
{
    public const string RefusedMarkName = "RefusedMark";

    /// <summary>How long the refused cell's mark stays, seconds.</summary>
    public const float RefusedMarkSeconds = 0.5f;

    private float refusedLeft;
    private bool freshContact;

    /// <summary>The cell the refusal mark stands on while it shows, or none.</summary>
    public Vector3Int? RefusedCell { get; private set; }

    /// <summary>Puts the refusal mark on the cell for <see cref="RefusedMarkSeconds"/>.</summary>
    public void ShowRefused(Vector3Int cell)
    {
        if (Host.selfTransform?.Find(RefusedMarkName) is not { } mark || Host.grid is not { } grid)
        {
            return;
        }
        mark.Position = grid.CellToWorld(cell) + gizmoFromCorner;
        mark.SceneObject.SetActive(true);
        RefusedCell = cell;
        refusedLeft = RefusedMarkSeconds;
    }

    /// <summary>Draws the selection at the cursor unless its cell refuses it, which shows the refusal mark.</summary>
    private void DrawOrSignRefusal()
    {
        if (IsForbidden(CurrentGridPosition, curActTileMap))
        {
            ShowRefused(CurrentGridPosition);
            return;
        }
        holdActive = false;
        DrawObject2Map();
    }

    private void FadeRefusedMark()
    {
        if (RefusedCell is null)
        {
            return;
        }
        refusedLeft -= Time.DeltaTime;
        if (refusedLeft <= 0)
        {
            Host.selfTransform?.Find(RefusedMarkName)?.SceneObject.SetActive(false);
            RefusedCell = null;
        }
    }
}
