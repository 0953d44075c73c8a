/*
 * Finds which graphics lie under a screen point, for the pointer events and for callers that ask
 * directly. Both searches refresh the layout, go through the root canvases front to back and walk
 * each tree depth first. HitIn stops at the first hit while CollectHits gathers them all, so their
 * order and their pruning must stay alike for Raycast to equal the first entry of RaycastAll.
 */
using System.Numerics;

namespace VaultRunner.Engine;

public sealed partial class UIEventSystem
{
    /// <summary>The topmost hit at a screen point, or null.</summary>
    public RaycastHit? Raycast(Vector2 screenPoint)
    {
        UpdateLayout();
        foreach (var c in RootCanvasesFrontToBack())
        {
            var g = HitIn(c.RectTransform, screenPoint);
            if (g is not null)
            {
                return new RaycastHit(g, c);
            }
        }
        return null;
    }

    /// <summary>Every hit at a screen point, topmost first.</summary>
    public List<RaycastHit> RaycastAll(Vector2 screenPoint)
    {
        UpdateLayout();
        var hits = new List<RaycastHit>();
        var graphics = new List<Graphic>();
        foreach (var c in RootCanvasesFrontToBack())
        {
            graphics.Clear();
            CollectHits(c.RectTransform, screenPoint, graphics);
            foreach (var g in graphics)
            {
                hits.Add(new RaycastHit(g, c));
            }
        }
        return hits;
    }

    /// <summary>Front to back within a subtree: last child first, children before the node itself.</summary>
    private static Graphic? HitIn(Transform t, Vector2 p)
    {
        var o = t.SceneObject;
        // A canvas group that lets hits through removes its whole subtree, even a nested group
        // that blocks.
        if (!o.ActiveInHierarchy || !BlocksHits(o))
        {
            return null;
        }
        // Outside an active mask nothing below can be hit. Without a mask, a child reaching beyond
        // its parent's rectangle still can.
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && t is RectTransform mrt && !mrt.ContainsScreenPoint(p))
        {
            return null;
        }
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p);
            if (hit is not null)
            {
                return hit;
            }
        }
        return OwnHit(o, t, p);
    }

    private static void CollectHits(Transform t, Vector2 p, List<Graphic> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || !BlocksHits(o))
        {
            return;
        }
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && t is RectTransform mrt && !mrt.ContainsScreenPoint(p))
        {
            return;
        }
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            CollectHits(children[i], p, into);
        }
        // Added after the children because they are drawn over their parent.
        var own = OwnHit(o, t, p);
        if (own is not null)
        {
            into.Add(own);
        }
    }

    private static Graphic? OwnHit(SceneObject o, Transform t, Vector2 p)
    {
        var g = o.GetComponent<Graphic>();
        // An object without a usable graphic is no hit itself, but its children have already been
        // searched.
        if (g is null || !g.IsActiveAndEnabled || !g.RaycastTarget || t is not RectTransform rt)
        {
            return null;
        }
        return rt.ContainsScreenPoint(p) ? g : null;
    }

    private static bool BlocksHits(SceneObject o)
    {
        var group = o.GetComponent<CanvasGroup>();
        // No group, or a disabled one, leaves hits alone.
        return group is null || !group.IsActiveAndEnabled || group.BlocksRaycasts;
    }
}
