namespace VaultRunner.Tests.Windows;

/// <summary>
/// Stands in a test for a window another screen opens (the reward pop-up, the next result): it
/// records each opening with its data on an empty layout and does nothing else.
/// </summary>
internal sealed class OpenedWindow : BaseWindow
{
    public readonly List<object?[]> openings = new();

    public OpenedWindow(WindowName name)
    {
        selfName = name;
        selfType = WindowType.Pop;
        noMask = true;
        ABResName = "UI/Prefabs/MapEditorWindow/CityModeResultWindow";
    }

    protected override void Awake()
    {
        base.Awake();
        openings.Add([]);
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        openings.Add([data]);
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        base.Awake(data1, data2);
        openings.Add([data1, data2]);
    }

    /// <summary>The items and the multiplier of the reward pop-up's openings.</summary>
    public IEnumerable<(List<ItemModel> Items, int Mul)> Rewards =>
        openings.Select(static o => ((List<ItemModel>)o[0]!, (int)o[1]!));

    /// <summary>Closes it again, so the next opening is recorded too.</summary>
    public void Dismiss() => WindowManager.Instance.CloseWindow(selfName, true);
}
