/*
 * Measures and places children along the axis given by MainAxis, 0 for X and 1 for Y, so rows and
 * columns share one algorithm. Preferred and Min both go through Total. Arrange starts from the
 * same preferred child sizes, shares out free space on the main axis, then hands each child's
 * rectangle to Place. Nothing is kept between calls; the child list is read again each time.
 */
namespace VaultRunner.Engine;

/// <summary>
/// Children in a row or a column with spacing. With child control a child gets its preferred size
/// (plus a share of the free space when it is flexible or forced to expand); without it, its own size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized]
    public float Spacing { get; set; }

    [Serialized]
    public bool ChildControlWidth { get; set; }

    [Serialized]
    public bool ChildControlHeight { get; set; }

    /// <summary>
    /// Takes effect only together with child control on the same axis.
    /// </summary>
    [Serialized]
    public bool ChildForceExpandWidth { get; set; } = true;

    [Serialized]
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract int MainAxis { get; }

    private float ChildSize(RectTransform c, int axis, bool min) =>
        Controls(axis) ? (min ? UILayout.MinSize(c, axis) : UILayout.PreferredSize(c, axis)) : (axis == 0 ? c.Size.X : c.Size.Y);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    internal override float Preferred(RectTransform self, int axis) => Total(self, axis, false);

    internal override float Min(RectTransform self, int axis) => Total(self, axis, true);

    /// <summary>
    /// Sizes add up along the main axis, and the largest counts across it. A row of widths 50 and
    /// 70 with spacing 10 is 130 wide plus padding; heights 20 and 30 give 30 plus padding.
    /// </summary>
    private float Total(RectTransform self, int axis, bool min)
    {
        var children = LayoutChildren(self);
        var total = 0f;
        foreach (var c in children)
        {
            var s = ChildSize(c, axis, min);
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }
        return total + Pad(axis);
    }

    internal override void Arrange(RectTransform self)
    {
        var children = LayoutChildren(self);
        if (children.Count == 0)
        {
            return;
        }
        var size = self.Size;
        var main = MainAxis;
        var cross = 1 - main;
        var inner = new[] { size.X - Padding.Horizontal, size.Y - Padding.Vertical };
        var sizes = new float[children.Count];
        var flex = new float[children.Count];
        var used = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main, false);
            var flexible = Controls(main) ? UILayout.FlexibleSize(children[i], main) : 0;
            // Forced expansion gives each child a weight of at least 1, so children with no
            // flexible size still get a share.
            flex[i] = Controls(main) && Expands(main) ? MathF.Max(1, flexible) : flexible;
            used += sizes[i];
        }
        var free = inner[main] - used;
        var flexTotal = flex.Sum();
        // Alignment shifts the children only when none of them can take up the free space. When
        // they overflow, they begin at the padding and keep their sizes.
        var start = free > 0 && flexTotal == 0 ? free * AlignmentFraction(main) : 0;
        if (free > 0 && flexTotal > 0)
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                // With 300 inside, two children of 50 and spacing 10, 190 is free; equal weights
                // add 95 to each, making 145.
                sizes[i] += free * flex[i] / flexTotal;
            }
        }
        var pos = (main == 0 ? Padding.Left : Padding.Top) + start;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var crossSize = ChildSize(c, cross, false);
            if (Controls(cross) && (Expands(cross) || UILayout.FlexibleSize(c, cross) > 0))
            {
                // Stretches the child to the inner size but never shrinks a larger one.
                crossSize = MathF.Max(crossSize, inner[cross]);
            }
            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (inner[cross] - crossSize) * AlignmentFraction(cross);
            if (main == 0)
            {
                Place(c, pos, crossPos, sizes[i], crossSize);
            }
            else
            {
                Place(c, crossPos, pos, crossSize, sizes[i]);
            }
            pos += sizes[i] + Spacing;
        }
    }
}
