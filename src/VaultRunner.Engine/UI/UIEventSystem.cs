using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// The UI of one world: its canvases, the layout pass, the pointer raycast and the pointer events.
/// Pointer input reaches it from the <see cref="InputService"/> in the order it was injected, at the
/// start of the frame. A hit is the topmost raycast-target graphic under the point: canvases by
/// sorting order (then later roots over earlier), inside a canvas later siblings over earlier ones and
/// children over their parent; masks clip hits, and a canvas group that does not block lets them through.
/// </summary>
public sealed partial class UIEventSystem : IWorldService
{
    /// <summary>Screen pixels a press must move before a drag begins.</summary>
    public const float DragThreshold = 10;

    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private World world = null!;
    private ScreenService screen = null!;

    public void Attach(World w)
    {
        world = w;
        screen = w.GetService<ScreenService>();
        // layout after every late update, so cameras and pictures see this frame's UI
        w.AddHook(FramePhase.LateUpdate, UpdateLayout);
    }

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Root canvases front to back: the order hits are searched in (drawing runs it backwards).</summary>
    public List<Canvas> RootCanvasesFrontToBack()
    {
        var list = new List<Canvas>();
        foreach (var c in canvases)
        {
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                list.Add(c);
            }
        }
        // of equal sorting orders the canvas later in the hierarchy is in front
        var indexed = list.Select(c => (c, path: HierarchyPath(c.Transform))).ToList();
        indexed.Sort((a, b) => a.c.SortingOrder != b.c.SortingOrder ? b.c.SortingOrder.CompareTo(a.c.SortingOrder) : ComparePaths(b.path, a.path));
        return indexed.Select(x => x.c).ToList();
    }

    /// <summary>Sibling indices from the root down: the order the hierarchy lists the object in.</summary>
    private static List<int> HierarchyPath(Transform t)
    {
        var path = new List<int>();
        for (var at = t; at is not null; at = at.Parent)
        {
            path.Add(at.GetSiblingIndex());
        }
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }
        return a.Count.CompareTo(b.Count);
    }

    /// <summary>True when the pointer (mouse −1, touch 0 or 1) is over a UI graphic now.</summary>
    public bool IsPointerOverUI(int pointerId) => pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null && p.PointerEnter;

    /// <summary>True when a raycast at the input's current pointer position hits any UI graphic.</summary>
    public bool IsPointerOverUI() => Raycast(world.GetService<InputService>().PointerPosition) is not null;

    public bool IsPointerOverUI(Vector2 screenPosition) => Raycast(screenPosition) is not null;

    /// <summary>Focuses an input field (null to clear); the previous one ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
        {
            return;
        }
        var old = Focused;
        Focused = field;
        old?.EndEdit();
    }

    /// <summary>Typed text for the focused field: "\b" deletes a character, "\n" ends the edit.</summary>
    internal void DeliverText(string text)
    {
        if (Focused is null || !Focused || !Focused.IsActiveAndEnabled)
        {
            Focused = null;
            return;
        }
        foreach (var ch in text)
        {
            if (Focused is null)
            {
                return;
            }
            if (ch == '\n' || ch == '\r')
            {
                SetFocus(null);
            }
            else if (ch == '\b')
            {
                Focused.Backspace();
            }
            else
            {
                Focused.Append(ch);
            }
        }
    }

    /// <summary>Lays out every root canvas: fit to the screen, content-size fitters, layout groups, positions.</summary>
    public void UpdateLayout()
    {
        foreach (var c in canvases.ToArray())
        {
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                c.FitToScreen(screen);
                UILayout.LayoutTree(c.RectTransform);
            }
        }
    }
}
