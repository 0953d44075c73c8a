namespace VaultRunner.Engine;

public enum InputActionType
{
    /// <summary>Started and performed on press, canceled on release (unless interactions say otherwise).</summary>
    Button,
    /// <summary>Started and performed when the value leaves its default, performed on each change, canceled back at default.</summary>
    Value,
    /// <summary>Performed on every change of the value; with interactions, those drive the phases and changes while performed are passed on.</summary>
    PassThrough,
}
