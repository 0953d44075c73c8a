namespace VaultRunner.Engine;

/// <summary>A UI graphic under a screen point, with its canvas; hits come topmost first.</summary>
public readonly record struct RaycastHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
