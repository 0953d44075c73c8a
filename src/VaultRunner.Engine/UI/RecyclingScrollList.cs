using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A long list in a scroll view that only holds views for the rows it shows. The delegate gives the
/// row count, each row's length and fills a view; views that scroll out go back to a pool and are
/// handed out again by <see cref="GetCellView"/>. The list runs along the scroll view's vertical axis
/// (top first) unless <see cref="Horizontal"/> is set (left first). Scroll positions are in
/// reference pixels from the start of the list.
/// </summary>
public sealed class RecyclingScrollList : Behaviour
{
    private readonly List<ScrollListCellView> active = new();
    private readonly List<ScrollListCellView> pool = new();
    private float[] starts = [];
    private float[] sizes = [];
    private ScrollRect? scroll;
    private bool refreshing;

    public IScrollListDelegate? Delegate { get; set; }

    [Serialized]
    public bool Horizontal { get; set; }

    /// <summary>Gap between rows.</summary>
    [Serialized]
    public float Spacing { get; set; }

    /// <summary>Space before the first row and after the last.</summary>
    [Serialized]
    public float PaddingStart { get; set; }

    [Serialized]
    public float PaddingEnd { get; set; }

    /// <summary>Makes a new view from a template when the pool has none of its kind; by default a copy of the template.</summary>
    public Func<ScrollListCellView, ScrollListCellView>? CreateView { get; set; }

    public int NumberOfCells => sizes.Length;

    public IReadOnlyList<ScrollListCellView> ActiveCellViews => active;

    /// <summary>Views held, shown and pooled.</summary>
    public int ViewCount => active.Count + pool.Count;

    public ScrollRect ScrollRect => scroll ??= GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"recycling list {Name} needs a scroll view on the same object");

    private RectTransform Content => ScrollRect.Content ?? throw new InvalidOperationException($"the scroll view of {Name} has no content");

    protected override void Awake()
    {
        if (GetComponent<ScrollRect>() is { } s)
        {
            scroll = s;
            s.OnValueChanged.AddListener(OnScrolled);
        }
    }

    protected override void OnDestroy() => scroll?.OnValueChanged.RemoveListener(OnScrolled);

    public float ViewportSize
    {
        get
        {
            var v = ScrollRect.ViewBounds();
            return Horizontal ? v.Width : v.Height;
        }
    }

    public float ContentSize => sizes.Length == 0 ? PaddingStart + PaddingEnd : starts[^1] + sizes[^1] + PaddingEnd;

    /// <summary>Distance scrolled from the start of the list.</summary>
    public float ScrollPosition
    {
        get
        {
            var c = ScrollRect.ContentBounds();
            var v = ScrollRect.ViewBounds();
            return Horizontal ? v.XMin - c.XMin : c.YMax - v.YMax;
        }
        set
        {
            var max = MathF.Max(0, ContentSize - ViewportSize);
            var target = Math.Clamp(value, 0, max);
            var delta = target - ScrollPosition;
            ScrollRect.MoveContent(Horizontal ? new Vector2(-delta, 0) : new Vector2(0, delta));
            RefreshActive();
        }
    }

    /// <summary>
    /// Takes a pooled view made from the same template, or a new one; the delegate calls this from
    /// <see cref="IScrollListDelegate.GetCellView"/>.
    /// </summary>
    public ScrollListCellView GetCellView(ScrollListCellView template)
    {
        var id = template.CellIdentifier.Length > 0 ? template.CellIdentifier : template.Name;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].CellIdentifier == id)
            {
                var v = pool[i];
                pool.RemoveAt(i);
                return v;
            }
        }
        var made = CreateView is null ? Instantiate(template, Content, false) : CreateView(template);
        made.CellIdentifier = id;
        made.Transform.SetParent(Content, false);
        return made;
    }

    /// <summary>Asks the delegate again for the rows and shows them from a fraction (0 start, 1 end) of the scroll range.</summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        foreach (var v in active)
        {
            Recycle(v);
        }
        active.Clear();
        var count = Delegate?.GetNumberOfCells(this) ?? 0;
        sizes = new float[Math.Max(0, count)];
        starts = new float[sizes.Length];
        var pos = PaddingStart;
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = MathF.Max(0, Delegate!.GetCellViewSize(this, i));
            starts[i] = pos;
            pos += sizes[i] + Spacing;
        }
        var content = Content;
        content.EnsureLayout();
        if (Horizontal)
        {
            content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, ContentSize);
        }
        else
        {
            content.SetSizeWithCurrentAnchors(RectAxis.Vertical, ContentSize);
        }
        content.ApplyLayout();
        ScrollPosition = MathF.Max(0, ContentSize - ViewportSize) * Math.Clamp(scrollPositionFactor, 0, 1);
        RefreshActive();
    }

    /// <summary>
    /// Scrolls at once so the row's start (its end part <paramref name="cellOffset"/> in) lies
    /// <paramref name="scrollerOffset"/> of the viewport from the viewport's start. With
    /// <paramref name="useSpacing"/> the gap before the row counts as part of it.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true)
    {
        if (sizes.Length == 0)
        {
            return;
        }
        dataIndex = Math.Clamp(dataIndex, 0, sizes.Length - 1);
        var start = starts[dataIndex];
        var size = sizes[dataIndex];
        if (useSpacing && dataIndex > 0)
        {
            start -= Spacing;
            size += Spacing;
        }
        ScrollPosition = start + cellOffset * size - scrollerOffset * ViewportSize;
    }

    /// <summary>Index of the row that holds a scroll position (the last row at or before it).</summary>
    public int DataIndexAt(float position)
    {
        if (sizes.Length == 0)
        {
            return -1;
        }
        var i = Array.BinarySearch(starts, position);
        return Math.Clamp(i >= 0 ? i : ~i - 1, 0, sizes.Length - 1);
    }

    private void OnScrolled(Vector2 _) => RefreshActive();

    private void RefreshActive()
    {
        if (refreshing || Delegate is null)
        {
            return;
        }
        refreshing = true;
        try
        {
            var first = -1;
            var last = -2;
            if (sizes.Length > 0)
            {
                var from = ScrollPosition;
                var to = from + ViewportSize;
                first = DataIndexAt(from);
                if (starts[first] + sizes[first] <= from && first < sizes.Length - 1)
                {
                    first++;
                }
                last = first;
                while (last + 1 < sizes.Length && starts[last + 1] < to)
                {
                    last++;
                }
            }
            for (var i = active.Count - 1; i >= 0; i--)
            {
                if (active[i].DataIndex < first || active[i].DataIndex > last)
                {
                    Recycle(active[i]);
                    active.RemoveAt(i);
                }
            }
            for (var d = first; d <= last && d >= 0; d++)
            {
                if (active.Exists(v => v.DataIndex == d))
                {
                    continue;
                }
                var view = Delegate.GetCellView(this, d, d - first);
                view.DataIndex = d;
                view.CellIndex = d - first;
                Place(view, d);
                view.SceneObject.SetActive(true);
                active.Add(view);
                view.RefreshCellView();
            }
        }
        finally
        {
            refreshing = false;
        }
    }

    private void Place(ScrollListCellView view, int d)
    {
        var rt = view.SceneObject.RectTransform ?? throw new InvalidOperationException($"cell view {view.Name} needs a rect transform");
        if (!ReferenceEquals(rt.Parent, Content))
        {
            rt.SetParent(Content, false);
        }
        if (Horizontal)
        {
            rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(sizes[d], 0), new Vector2(starts[d], 0));
        }
        else
        {
            rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, sizes[d]), new Vector2(0, -starts[d]));
        }
        rt.ApplyLayout();
    }

    private void Recycle(ScrollListCellView v)
    {
        v.DataIndex = -1;
        v.SceneObject.SetActive(false);
        pool.Add(v);
    }
}
