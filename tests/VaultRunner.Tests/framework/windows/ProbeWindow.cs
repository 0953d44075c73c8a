/*
 * Stands in for a game window in tests and records what the window base class does to it. Each
 * lifecycle hook adds its name to one shared list before doing anything else, so the list holds
 * the hooks in call order even where one hook runs inside another. Creation data, frame updates
 * and gold events go into fields of their own, and tests empty the hook list between steps to look
 * at one open or close alone.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>A window that records its hooks and the data it was created with.</summary>
public sealed class ProbeWindow : BaseWindow
{
    public readonly List<string> hooks = new();
    public readonly List<float> updates = new();
    public object? data;
    public int goldChanges;

    public ProbeWindow(WindowName name, WindowType type, bool alwaysSet = false, bool noMask = false, bool disableMaskClick = true)
    {
        selfName = name;
        selfType = type;
        this.alwaysSet = alwaysSet;
        this.noMask = noMask;
        this.disableMaskClick = disableMaskClick;
        // WindowResources writes its probe template under this same path, so the two must stay in
        // step; a test may replace it after construction.
        ABResName = WindowResources.ProbePath;
    }

    protected override void Awake()
    {
        hooks.Add("Awake");
        base.Awake();
    }

    /// <summary>
    /// Runs when the window is created with one data value, not when a kept instance is shown
    /// again, so an unchanged data field proves that a re-show dropped its argument.
    /// </summary>
    protected override void Awake<T>(T data)
    {
        hooks.Add("Awake1");
        base.Awake(data);
        this.data = data;
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        hooks.Add("Awake2");
        base.Awake(data1, data2);
        // Two values are kept as one boxed tuple, so a test compares against a pair.
        data = (data1, data2);
    }

    /// <summary>Run at the end of the window's SetUIObject, where windows look up their widgets.</summary>
    public Action<ProbeWindow>? lookUp;

    public Transform? Child(string path) => FindChild(path);

    public T? Child<T>(string path)
        where T : Component => FindChild<T>(path);

    protected override void SetUIObject()
    {
        hooks.Add("SetUIObject");
        base.SetUIObject();
        lookUp?.Invoke(this);
    }

    protected override void RegisterUIEvent()
    {
        hooks.Add("RegisterUIEvent");
        base.RegisterUIEvent();
    }

    /// <summary>
    /// Kept out of the hook list so that stepping frames does not disturb a comparison of hooks.
    /// </summary>
    public override void Update(float deltaTime) => updates.Add(deltaTime);

    protected override void OnOpenWindowAnimeOver()
    {
        hooks.Add("OnOpenWindowAnimeOver");
        base.OnOpenWindowAnimeOver();
    }

    protected override void OnEnable()
    {
        hooks.Add("OnEnable");
        base.OnEnable();
    }

    protected override void OnAddListener()
    {
        hooks.Add("OnAddListener");
        // OnRemoveListener must name the same event, type and handler, or gold changes would still
        // be counted after a close.
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(ProbeWindow), OnGoldChange);
    }

    protected override void OnRemoveListener()
    {
        hooks.Add("OnRemoveListener");
        base.OnRemoveListener();
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(ProbeWindow), OnGoldChange);
    }

    private void OnGoldChange() => goldChanges++;

    protected override void OnDisable()
    {
        hooks.Add("OnDisable");
        base.OnDisable();
    }

    protected override void OnCloseWindowAnimeOver()
    {
        hooks.Add("OnCloseWindowAnimeOver");
        base.OnCloseWindowAnimeOver();
    }

    protected override void OnDestroy()
    {
        hooks.Add("OnDestroy");
        base.OnDestroy();
    }
}
