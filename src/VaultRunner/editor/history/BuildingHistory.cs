using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The editor's undo history, reduced to a stack of take-back actions until the history lands.</summary>
[StandIn("editor")]
public sealed class BuildingHistory : Behaviour
{
    private readonly List<Action> steps = new();

    public bool CanUndo => steps.Count > 0;

    public void Add(Action takeBack) => steps.Add(takeBack);

    public void UndoStep()
    {
        if (steps.Count == 0)
        {
            return;
        }
        var last = steps[^1];
        steps.RemoveAt(steps.Count - 1);
        last();
    }
}
