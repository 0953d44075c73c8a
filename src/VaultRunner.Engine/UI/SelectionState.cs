/*
 * States that Selectable works out from its flags, with Disabled winning over Pressed and Pressed
 * over Highlighted.
 */
namespace VaultRunner.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
