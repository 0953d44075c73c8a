/*
 * Names the stages that actions and interactions report as their Phase.
 */
namespace VaultRunner.Engine;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
