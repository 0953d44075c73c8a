/*
 * Picks, per axis, the size ContentSizeFitter sets; the default, Unconstrained, sets none.
 */
namespace VaultRunner.Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
