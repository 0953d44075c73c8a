namespace VaultRunner.Engine;

/// <summary>Sizes its rectangle to its content (the text, image or layout group on the same object).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [Serialized]
    public FitMode HorizontalFit { get; set; }

    [Serialized]
    public FitMode VerticalFit { get; set; }

    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, HorizontalFit == FitMode.MinSize ? UILayout.MinSize(rt, 0) : UILayout.PreferredSize(rt, 0));
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, VerticalFit == FitMode.MinSize ? UILayout.MinSize(rt, 1) : UILayout.PreferredSize(rt, 1));
        }
    }
}
