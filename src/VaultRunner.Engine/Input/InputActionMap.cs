/*
 * Keeps uniquely named actions in the order they were added and passes Enable and Disable on to
 * each of them.
 */
namespace VaultRunner.Engine;

/// <summary>A named set of actions enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();

    public InputActionMap(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<InputAction> Actions => actions;

    public bool Enabled { get; private set; }

    public InputAction AddAction(string name, InputActionType type, string binding, string? interactions = null)
    {
        // Names must be unique because lookups return the first match.
        if (FindAction(name) is not null)
        {
            throw new ArgumentException($"action map {Name} already has an action {name}", nameof(name));
        }
        var a = new InputAction(name, type, binding, interactions);
        actions.Add(a);
        // An action added to an enabled map is enabled at once, so it does not lag behind the
        // others.
        if (Enabled)
        {
            a.Enable();
        }
        return a;
    }

    /// <summary>
    /// Matching is case-sensitive; a miss gives null here, while the indexer throws.
    /// </summary>
    public InputAction? FindAction(string name) => actions.Find(a => a.Name == name);

    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"action map {Name} has no action {name}");

    public void Enable()
    {
        Enabled = true;
        foreach (var a in actions)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        Enabled = false;
        foreach (var a in actions)
        {
            // An action in progress may raise Canceled from this call.
            a.Disable();
        }
    }
}
