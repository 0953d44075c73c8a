namespace VaultRunner;

/// <summary>What input on the editor's grid does: pan the camera, draw the chosen brush, or move one picked item.</summary>
[StandIn("editor")]
public enum EditMode
{
    Camera = 0,
    Draw = 1,
    IndividualEdit = 2,
}
