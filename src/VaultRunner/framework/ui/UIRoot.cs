using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The screen-space root every window instance, tip and countdown hangs under, built once at
/// start-up from its template: the stations recyclePool (windows not shown), workStation (Work and
/// BattleScene), stickStation, popupStation and tipsStation under its "Canvas". Per world.
/// </summary>
public static class UIRoot
{
    public const string TemplatePath = "UI/Prefabs/CommonUI/Prefabs/Common/UIRoot";

    private sealed class State
    {
        public bool isInit;
        public Transform? transform;
        public Transform? recyclePool;
        public Transform? workStation;
        public Transform? tipsStation;
        public Transform? popupStation;
        public Transform? stickStation;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

    public static bool IsInit => Current.isInit;

    public static Transform? Transform => Current.transform;

    public static Transform? RecyclePool => Current.recyclePool;

    public static Transform? WorkStation => Current.workStation;

    public static Transform? TipsStation => Current.tipsStation;

    public static Transform? PopupStation => Current.popupStation;

    public static Transform? Canvas => Current.transform?.Find("Canvas");

    /// <summary>The canvas component of <see cref="Canvas"/>.</summary>
    public static Canvas? CanvasComp => Canvas?.GetComponent<Canvas>();

    /// <summary>The camera of the child "UICamera"; the level editor converts screen and world points with it.</summary>
    public static Camera? UICamera => Current.transform is { } root ? LayoutLookup.Child<Camera>(root, "UICamera", TemplatePath) : null;

    /// <summary>The UI event system (one per world in this engine).</summary>
    public static UIEventSystem UIEventSystem => World.Current.GetService<UIEventSystem>();

    /// <summary>Idempotent: instantiates the root once, then finds the stations not yet set.</summary>
    public static void Init()
    {
        var s = Current;
        if (!EngineObject.IsAlive(s.transform))
        {
            s.transform = WindowAssets.Instantiate(TemplatePath)?.Transform;
        }
        var canvas = s.transform is null ? null : LayoutLookup.Child(s.transform, "Canvas", TemplatePath);
        if (canvas is not null)
        {
            s.recyclePool ??= LayoutLookup.Child(canvas, "recyclePool", TemplatePath);
            s.workStation ??= LayoutLookup.Child(canvas, "workStation", TemplatePath);
            s.stickStation ??= LayoutLookup.Child(canvas, "stickStation", TemplatePath);
            s.popupStation ??= LayoutLookup.Child(canvas, "popupStation", TemplatePath);
            s.tipsStation ??= LayoutLookup.Child(canvas, "tipsStation", TemplatePath);
        }
        s.isInit = true;
    }

    public static Transform? StationOf(WindowType type) => type switch
    {
        WindowType.Stick => Current.stickStation,
        WindowType.Pop => Current.popupStation,
        WindowType.Tips => Current.tipsStation,
        _ => Current.workStation,
    };

    /// <summary>Hangs a window instance under its station (or the recycle pool), keeping its local placement.</summary>
    public static void SetParent(SceneObject window, bool isOpen, WindowType curType)
    {
        var station = isOpen ? StationOf(curType) : Current.recyclePool;
        window.Transform.SetParent(station, false);
    }
}
