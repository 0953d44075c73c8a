namespace VaultRunner;

/// <summary>What a pointer on the editor's map does: move the camera, draw the selection, or edit one lifted item.</summary>
public enum EditMode
{
    Camera = 0,
    Draw = 1,
    IndividualEdit = 2,
}
