using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The editor's undo history on the workspace's "Manager": steps oldest first, the newest in effect
/// at <see cref="currentIndex"/>. Undone steps stay until the next <see cref="Add"/> drops them.
/// </summary>
public sealed class BuildingHistory : Behaviour
{
    /// <summary>
    /// Steps kept. Past it the oldest step goes: the history of a long session stays bounded,
    /// and a chain whose older half went is taken back as far as it still reaches.
    /// </summary>
    public const int MaxSteps = 1000;

    public List<BuildingHistoryStep> history = new();

    public int currentIndex = -1;

    public bool CanUndo => currentIndex >= 0;

    public bool CanRedo => currentIndex < history.Count - 1;

    public void Add(BuildingHistoryStep entry)
    {
        if (currentIndex + 1 < history.Count)
        {
            history.RemoveRange(currentIndex + 1, history.Count - currentIndex - 1);
        }
        history.Add(entry);
        currentIndex++;
        if (history.Count > MaxSteps)
        {
            history.RemoveRange(0, history.Count - MaxSteps);
            currentIndex = history.Count - 1;
        }
    }

    /// <summary>Takes back the newest step and as many before it as its chain says.</summary>
    public void UndoStep()
    {
        if (currentIndex < 0)
        {
            return;
        }
        var n = history[currentIndex].lastChain + 1;
        for (var i = 0; i < n && currentIndex >= 0; i++)
        {
            history[currentIndex].Undo();
            currentIndex--;
        }
    }

    public void RedoStep()
    {
        if (!CanRedo)
        {
            return;
        }
        currentIndex++;
        history[currentIndex].Redo();
    }

    public void AddCurStepOneItem(BuildingHistoryItem addItem)
    {
        if (history.Count > 0)
        {
            history[^1].AddOneItem(addItem);
        }
    }

    /// <summary>Puts the first item of <paramref name="addStep"/> in front of (<paramref name="reverse"/>) or behind the last step's items.</summary>
    public void AddCurStepFromStep(BuildingHistoryStep addStep, bool reverse)
    {
        if (history.Count == 0 || addStep.historyItems.Length == 0)
        {
            return;
        }
        var last = history[^1];
        var item = addStep.historyItems[0];
        last.historyItems = reverse ? [item, .. last.historyItems] : [.. last.historyItems, item];
    }
}
