/*
 * Walks a tree of rectangles recursively and, separately, answers what minimum, preferred and
 * flexible size a rectangle has on one axis (0 is width, any other value height). The walk does
 * not call the size queries itself. No state is kept between calls: the components are read anew
 * each time, and a parent is finished before its children are visited.
 */
namespace VaultRunner.Engine;

/// <summary>
/// The layout pass and the sizes it reads. Per object, top down: its content-size fitter sizes it,
/// its local position follows its anchors, its layout group places its children, then the children.
/// </summary>
internal static class UILayout
{
    public static void LayoutTree(RectTransform rt)
    {
        var o = rt.SceneObject;
        // An inactive object ends the walk here, so its whole subtree keeps the layout it had.
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        // the object's first fitter and layout group in one look at its components (each node, each frame)
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c is ContentSizeFitter f)
            {
                // The first one found is kept even when disabled, so a disabled fitter hides an
                // enabled one after it; groups likewise.
                fitter ??= f;
            }
            else if (c is LayoutGroup g)
            {
                group ??= g;
            }
        }
        if (fitter is { IsActiveAndEnabled: true })
        {
            fitter.Fit(rt);
        }
        rt.ApplyLayout();
        if (group is { IsActiveAndEnabled: true })
        {
            group.Arrange(rt);
        }
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A child that is not a RectTransform is skipped together with everything below it.
            if (children[i] is RectTransform c)
            {
                LayoutTree(c);
            }
        }
    }

    public static float PreferredSize(RectTransform rt, int axis)
    {
        var o = rt.SceneObject;
        var element = o.GetComponent<LayoutElement>();
        if (element is { IsActiveAndEnabled: true })
        {
            var p = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            // Zero counts as a given size; a negative value falls through to the group, then the
            // graphic.
            if (p >= 0)
            {
                // The minimum wins: preferred 50 with minimum 80 gives 80. The group and graphic
                // results below are not raised this way.
                return MathF.Max(p, MinSize(rt, axis));
            }
        }
        if (o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            return group.Preferred(rt, axis);
        }
        if (o.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g)
        {
            return axis == 0 ? g.PreferredWidth : g.PreferredHeight;
        }
        return 0;
    }

    public static float MinSize(RectTransform rt, int axis)
    {
        var o = rt.SceneObject;
        if (o.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } element)
        {
            var m = axis == 0 ? element.MinWidth : element.MinHeight;
            if (m >= 0)
            {
                return m;
            }
        }
        if (o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            return group.Min(rt, axis);
        }
        // A graphic is not consulted, so a lone one has a preferred size but minimum 0.
        return 0;
    }

    public static float FlexibleSize(RectTransform rt, int axis)
    {
        if (rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } element)
        {
            // Negative values become 0, and a layout group adds nothing here.
            return MathF.Max(0, axis == 0 ? element.FlexibleWidth : element.FlexibleHeight);
        }
        return 0;
    }
}
