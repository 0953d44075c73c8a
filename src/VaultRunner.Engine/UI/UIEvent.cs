namespace VaultRunner.Engine;

/// <summary>
/// A list of actions run in the order they were added (a button's click, a toggle's change ...).
/// A failing action is reported to the world and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> actions = new();

    public int Count => actions.Count;

    public void AddListener(Action action) => actions.Add(action);

    public void RemoveListener(Action action) => actions.Remove(action);

    public void RemoveAllListeners() => actions.Clear();

    public void Invoke()
    {
        foreach (var a in actions.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e) when (World.HasCurrent)
            {
                World.Current.Errors.Report("UI event", e);
            }
        }
    }
}

/// <summary>A list of actions taking one value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> actions = new();

    public int Count => actions.Count;

    public void AddListener(Action<T> action) => actions.Add(action);

    public void RemoveListener(Action<T> action) => actions.Remove(action);

    public void RemoveAllListeners() => actions.Clear();

    public void Invoke(T value)
    {
        foreach (var a in actions.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception e) when (World.HasCurrent)
            {
                World.Current.Errors.Report("UI event", e);
            }
        }
    }
}
