/*
 * Picks an axis; SetSizeWithCurrentAnchors casts it to int, so Horizontal must stay 0.
 */
namespace VaultRunner.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
