namespace VaultRunner.Tests.Windows;

/// <summary>
/// Stands for a window another part of the game shows (the reward pop-up, the energy offer): it
/// opens on a plain layout of the game and keeps the data it was opened with.
/// </summary>
public sealed class WindowProbe : BaseWindow
{
    public readonly List<object?> opened = new();

    public WindowProbe(WindowName name)
    {
        selfName = name;
        selfType = WindowType.Pop;
        ABResName = GlobalConfig.windowPath[WindowName.ConfirmWindow];
    }

    protected override void Awake()
    {
        base.Awake();
        opened.Add(null);
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        opened.Add(data);
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        base.Awake(data1, data2);
        opened.Add((data1, data2));
    }

    /// <summary>Puts a probe in place of the registered window of that name.</summary>
    public static WindowProbe Register(WindowName name)
    {
        var probe = new WindowProbe(name);
        WindowManager.Instance.RegisterWindow(probe);
        return probe;
    }
}
