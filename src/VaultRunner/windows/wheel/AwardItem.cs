/*
 * Fills one wheel slot from a TurnplateInfo record. Awake looks up the icon, count and title among
 * the children of the slot's copy, and InitItem then writes the record into them. InitItem can run
 * again on the same view, which is how the wheel shows a slot that changed after a win.
 */
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The view of one lucky-wheel slot, added to each copy of the slot template: the prize icon, its
/// count and, for chips, the chip's name.
/// </summary>
public sealed class AwardItem : Behaviour
{
    public const string CoinIconPath = "UISprite/ResIcon/CoinIcon";
    public const string EnergyIconPath = "UISprite/ResIcon/EnergyIconB";
    public const string ChipIconPath = "UISprite/ResIcon/ChipIcon";

    /// <summary>
    /// These three stay null until Awake has run, and a null one is skipped when the slot is
    /// filled.
    /// </summary>
    private Image? icon;
    private Text? count;
    private Text? desc;

    protected override void Awake()
    {
        var root = Transform;
        icon = LayoutLookup.Child<Image>(root, "Image", nameof(AwardItem));
        count = LayoutLookup.Child<Text>(root, "Text", nameof(AwardItem));
        desc = LayoutLookup.Child<Text>(root, "Root/Title", nameof(AwardItem));
    }

    public Image? Icon => icon;

    public Text? Count => count;

    public Text? Desc => desc;

    public void InitItem(TurnplateInfo info)
    {
        if (count is not null)
        {
            count.Value = info.count.ToString(CultureInfo.InvariantCulture);
        }
        // The id picks icon, tint and title; an id that matches no case, such as 2050, changes
        // only the count.
        switch (info.itemId)
        {
            case 2001:
                SetIcon(CoinIconPath, UIColorType.Normal);
                // The empty title clears a chip name the view may still show from its previous
                // prize.
                SetTitle("");
                break;
            case 2002:
                SetIcon(EnergyIconPath, UIColorType.SpecialClick);
                SetTitle("");
                break;
            case >= 2101:
                SetIcon(ChipIconPath, UIColorType.SpecialClick);
                SetTitle(UIUtil.GetItemNameById(info.itemId));
                break;
        }
    }

    private void SetIcon(string path, UIColorType colour)
    {
        LayoutLookup.SetSprite(icon, path, nameof(AwardItem));
        icon?.SceneObject.GetComponent<UIColorControl>()?.ChangeColor(colour);
    }

    private void SetTitle(string text)
    {
        if (desc is not null)
        {
            desc.Value = text;
        }
    }
}
