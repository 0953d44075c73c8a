using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Snaps a horizontal scroll view on the same object to pages. The page positions are the
/// normalized horizontal positions of the content's children, measured at the end of the first
/// frame (after layout). A drag's end glides to the page nearest to where the drag was heading:
/// the drag distance is amplified by <see cref="sensitivity"/>; the glide lasts 1 / <see cref="smooting"/> s.
/// </summary>
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public float targethorizontal;
    public bool isDrag;
    public List<float> posList = new();
    public int currentPageIndex = -1;
    public Action<int>? OnPageChanged { get; set; }
    public bool stopMove = true;
    public float smooting = 4f;
    public float sensitivity = 4f;
    public float startTime;
    public float startDragHorizontal;

    protected override void Awake() => StartRoutine(MeasurePages());

    private IEnumerator MeasurePages()
    {
        yield return new WaitForEndOfFrame();
        rect = GetComponent<ScrollRect>();
        posList.Clear();
        posList.Add(0f);
        var content = rect?.Content;
        if (content is not null)
        {
            var width = ((RectTransform)Transform).Rect.Width;
            var contentWidth = content.Rect.Width;
            var spacing = content.SceneObject.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f;
            var count = content.ChildCount;
            for (var i = 1; i < count - 1; i++)
            {
                posList.Add((width + spacing) * i / (contentWidth - width));
            }
        }
        posList.Add(1f);
    }

    protected override void Update()
    {
        if (isDrag || stopMove || rect is null)
        {
            return;
        }
        startTime += Time.DeltaTime;
        var t = Math.Min(1f, startTime * smooting);
        rect.HorizontalNormalizedPosition = Lerp(rect.HorizontalNormalizedPosition, targethorizontal, t);
        if (startTime * smooting >= 1f)
        {
            stopMove = true;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        startDragHorizontal = rect?.HorizontalNormalizedPosition ?? 0f;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (rect is null || posList.Count == 0)
        {
            isDrag = false;
            return;
        }
        var current = rect.HorizontalNormalizedPosition;
        var heading = Math.Clamp(current + (current - startDragHorizontal) * sensitivity, 0f, 1f);
        var index = 0;
        var best = Math.Abs(posList[0] - heading);
        for (var i = 1; i < posList.Count; i++)
        {
            var distance = Math.Abs(posList[i] - heading);
            if (distance < best)
            {
                best = distance;
                index = i;
            }
        }
        SetPageIndex(index);
        targethorizontal = posList[index];
        isDrag = false;
        startTime = 0f;
        stopMove = false;
    }

    /// <summary>Jumps to a page at once.</summary>
    public void PageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            Debugger.LogWarning("页码不存在");
            return;
        }
        if (rect is not null)
        {
            rect.HorizontalNormalizedPosition = posList[index];
        }
        SetPageIndex(index);
    }

    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex)
        {
            return;
        }
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
