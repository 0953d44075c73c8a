namespace VaultRunner.Engine;

/// <summary>What an item waiting in an <see cref="InputQueue{T}"/> is to the queue.</summary>
public enum InputItemKind
{
    /// <summary>Of no pointer (typed text, a resize): kept in order, never paired away.</summary>
    Other,

    /// <summary>A pointer's move: replaces the pointer's move still waiting.</summary>
    Move,

    /// <summary>A pointer's press, release or cancel: kept in order, a frame of its own.</summary>
    Transition,

    /// <summary>
    /// The sender's word that it has sent everything up to its time (a page's beat while a pointer
    /// stays pressed): only the newest says anything, so it replaces the one still waiting.
    /// </summary>
    Beat,
}
