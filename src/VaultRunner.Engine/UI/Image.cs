namespace VaultRunner.Engine;

/// <summary>A sprite (or a plain colour when none) stretched over the rectangle, tinted by its colour.</summary>
public class Image : Graphic
{
    private float fillAmount = 1;

    [Serialized]
    public Sprite? Sprite { get; set; }

    [Serialized]
    public ImageType Type { get; set; }

    [Serialized]
    public FillMethod FillMethod { get; set; }

    /// <summary>For horizontal and vertical fills: 0 fills from the left / bottom, 1 from the right / top.</summary>
    [Serialized]
    public int FillOrigin { get; set; }

    [Serialized]
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0, 1);
    }

    [Serialized]
    public bool PreserveAspect { get; set; }

    public override float PreferredWidth => Sprite is null || Type == ImageType.Sliced ? 0 : Sprite.Rect.Width;

    public override float PreferredHeight => Sprite is null || Type == ImageType.Sliced ? 0 : Sprite.Rect.Height;
}
