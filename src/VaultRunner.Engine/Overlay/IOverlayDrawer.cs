namespace VaultRunner.Engine;

/// <summary>
/// A behaviour that draws an immediate-mode overlay: while it is live, the frame calls it once after
/// late update with the world's <see cref="Overlay"/>, and what it draws there shows over the scene.
/// </summary>
public interface IOverlayDrawer
{
    void OnOverlay(Overlay gui);
}
