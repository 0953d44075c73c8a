using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Places its active children (not those whose layout element ignores layout). Children are
/// anchored at the group's upper-left corner; their pivots are kept.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [Serialized]
    public RectOffset Padding { get; set; }

    [Serialized]
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    internal List<RectTransform> LayoutChildren(RectTransform self)
    {
        var list = new List<RectTransform>();
        foreach (var c in self.Children)
        {
            if (c is RectTransform rt && c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                list.Add(rt);
            }
        }
        return list;
    }

    /// <summary>Size of the content along an axis (0 horizontal, 1 vertical), padding included.</summary>
    internal abstract float Preferred(RectTransform self, int axis);

    internal virtual float Min(RectTransform self, int axis) => Preferred(self, axis);

    internal abstract void Arrange(RectTransform self);

    /// <summary>Places a child with its top-left corner at (x, y) down from the group's top-left corner.</summary>
    internal static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var p = child.Pivot;
        child.Set(new Vector2(0, 1), new Vector2(0, 1), p, new Vector2(width, height), new Vector2(x + width * p.X, -y - height * (1 - p.Y)));
    }

    /// <summary>Fraction of the free space put before the content along an axis for the alignment.</summary>
    internal float AlignmentFraction(int axis)
    {
        var i = (int)ChildAlignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }
}
