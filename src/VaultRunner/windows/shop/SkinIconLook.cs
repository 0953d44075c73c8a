namespace VaultRunner;

/// <summary>
/// How a skin's preview is coloured wherever it is shown (the shop's rows, the level start's trial
/// offer): the colour its <see cref="UIColorControl"/> takes and whether its scale goes back to 1.
/// The previews are drawn in each hero's own colours, so the tint is white (none) for them all but
/// skin 1001, which takes the first UI colour; a black tint would leave the hero's silhouette, the
/// look of a skin that is not owned.
/// </summary>
public static class SkinIconLook
{
    public static (UIColorType colour, bool resetScale) Of(int skinId) => skinId switch
    {
        1000 or (>= 1005 and <= 1008) => (UIColorType.White, true),
        >= 1010 and <= 1014 => (UIColorType.White, true),
        <= 1001 => (UIColorType.Normal, false),
        _ => (UIColorType.White, false),
    };
}
