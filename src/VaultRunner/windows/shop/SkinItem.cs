/*
 * Shows one skin in the shop list and carries out the purchase, unlock or selection behind its
 * button. The tab adds the component, hands it a table row and calls RefreshUI, which draws the
 * icon and texts and then leaves the button to RefreshBtn. CheckBtnState is the decision that both
 * the drawing and the click go by; it is worked out afresh from the player record each time, so
 * the row stores no state of its own. A click alters the record and then broadcasts, and the rows
 * redraw through that event, not through a direct call.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A row of the skin tab: the skin's icon, name and skills, and one button whose meaning follows
/// the skin's state (0 owned, 1 selected, 2 for gold, 3 unlocked by a progress measure). While
/// enabled it refreshes on every item change (801) and gold change (1001); its click always ends by
/// telling the home window's red dots (802) and every skin row (801).
/// </summary>
public sealed class SkinItem : Behaviour
{
    public const string CoinIconPath = "UISprite/ResIcon/CoinIcon";
    public const string TryIconPath = "UISprite/ResIcon/TryIcon";
    public const string ChipIconPath = "UISprite/ResIcon/ChipIcon";

    private Image? skinIcon;
    private Image? unlockIcon;
    private Text? skinName;
    private Text? unlockCount;
    private Text? unlockDesc;
    private Text? skinSkillDesc;
    private Button? btnControl;
    private Slider? unlockSlider;
    private SceneObject? sliderRoot;
    private Table_Skin? skinData;
    private PlayerModel? curPlayer;
    /// <summary>
    /// One delegate is kept for the row's life, so OnDisable removes the same object that OnEnable
    /// added.
    /// </summary>
    private readonly CallBack refreshBtn;

    public SkinItem() => refreshBtn = RefreshBtn;

    public Table_Skin? SkinData { get => skinData; set => skinData = value; }

    /// <summary>
    /// Has to run before the row is filled: RefreshUI writes only to widgets found here, and
    /// RefreshBtn returns at once while there is no player record.
    /// </summary>
    protected override void Awake()
    {
        var root = SceneObject;
        var owner = nameof(SkinItem);
        var images = root.GetComponentsInChildren<Image>(true);
        var texts = root.GetComponentsInChildren<Text>(true);
        skinIcon = LayoutLookup.Named(images, "Icon", owner);
        unlockIcon = LayoutLookup.Named(images, "ResIcon", owner);
        skinName = LayoutLookup.Named(texts, "Name", owner);
        unlockCount = LayoutLookup.Named(texts, "Count", owner);
        unlockDesc = LayoutLookup.Named(texts, "Desc", owner);
        skinSkillDesc = LayoutLookup.Named(texts, "SkillDesc", owner);
        btnControl = LayoutLookup.Named(root.GetComponentsInChildren<Button>(true), "BtnControl", owner);
        // The slider and its root are looked up by path below the button, so without the button
        // both stay null and RefreshBtn passes over them.
        if (btnControl is not null)
        {
            btnControl.OnClick.AddListener(BtnControlClick);
            unlockSlider = LayoutLookup.Child<Slider>(btnControl.Transform, "Root/IconSlider/CountRoot/Slider", owner);
            sliderRoot = LayoutLookup.Child(btnControl.Transform, "Root/IconSlider", owner)?.SceneObject;
        }
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    /// <summary>
    /// Only subscribes and draws nothing; the first content comes from the RefreshUI call made once
    /// the data is set.
    /// </summary>
    protected override void OnEnable()
    {
        EventCenter.AddListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinItem), refreshBtn);
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(SkinItem), refreshBtn);
    }

    protected override void OnDisable()
    {
        EventCenter.RemoveListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinItem), refreshBtn);
        EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(SkinItem), refreshBtn);
    }

    public void InitItem(Table_Skin data)
    {
        skinData = data;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (skinData is null)
        {
            return;
        }
        var id = skinData.id;
        var face = id % 100;
        // The last two digits of the id pick the sprite, padded to two places: 1005 gives 5 and
        // "Squ_cha05", 1012 gives 12 and "Squ_cha12".
        LayoutLookup.SetSprite(skinIcon, (face <= 9 ? "UISprite/SkinIcon/Squ_cha0" : "UISprite/SkinIcon/Squ_cha") + face.ToString(CultureInfo.InvariantCulture), nameof(SkinItem));
        SetIconLook(id);
        if (skinName is not null)
        {
            skinName.Value = L.G(skinData.name);
        }
        if (skinSkillDesc is not null)
        {
            skinSkillDesc.Value = GetSkillDesc();
        }
        RefreshBtn();
    }

    /// <summary>
    /// The scale is touched only when the look asks for it: 1005 gets White and scale 1, while 1001
    /// gets Normal and keeps the scale of the layout.
    /// </summary>
    private void SetIconLook(int id)
    {
        var (colour, resetScale) = SkinIconLook.Of(id);
        skinIcon?.SceneObject.GetComponent<UIColorControl>()?.ChangeColor(colour);
        if (resetScale && skinIcon is not null)
        {
            skinIcon.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Each skill's text with its bonus in place of "^", one line each.</summary>
    public string GetSkillDesc()
    {
        var text = new StringBuilder();
        // The length of skillType sets the number of lines. A shorter skillDesc or skillNum array
        // yields an empty word or number for the rest instead of an index error, and the last line
        // ends in a line break too.
        for (var k = 0; k < skinData!.skillType.Length; k++)
        {
            var word = k < skinData.skillDesc.Length ? L.G(skinData.skillDesc[k]) : "";
            var number = k < skinData.skillNum.Length ? skinData.skillNum[k].ToString(CultureInfo.InvariantCulture) : "";
            text.Append(UIUtil.CombineText(word, number)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Also the listener for both events, so it redraws only the button and its progress and leaves
    /// icon, name and skills alone.
    /// </summary>
    public void RefreshBtn()
    {
        if (skinData is null || curPlayer is null)
        {
            return;
        }
        var state = CheckBtnState();
        var measure = GetHasCount();
        var goal = GetNeedAllCount();
        switch (state)
        {
            case 0:
                sliderRoot?.SetActive(false);
                SetLabel(L.G(20102));
                break;
            case 1:
                sliderRoot?.SetActive(false);
                SetLabel(L.G(20101));
                break;
            case 2:
                sliderRoot?.SetActive(true);
                // The slider sits inside sliderRoot, so a price is shown by switching the root on
                // and the bar alone off; the progress case has to switch the bar on again.
                unlockSlider?.SceneObject.SetActive(false);
                if (unlockCount is not null)
                {
                    unlockCount.Value = goal.ToString(CultureInfo.InvariantCulture);
                    // The price turns SpecialClick once the gold covers it; gold equal to the
                    // price is enough, as in the click.
                    unlockCount.Color = GlobalConfig.GameColor[(int)(curPlayer.Gold < goal ? UIColorType.White : UIColorType.SpecialClick)];
                }
                SetLabel(L.G(20104));
                LayoutLookup.SetSprite(unlockIcon, CoinIconPath, nameof(SkinItem));
                break;
            default:
                sliderRoot?.SetActive(true);
                unlockSlider?.SceneObject.SetActive(true);
                if (unlockSlider is not null)
                {
                    // The cast keeps the fraction: 3 of 4 gives 0.75 where integer division would
                    // give 0. A goal of 0 shows a full bar and avoids dividing by zero.
                    unlockSlider.Value = goal > 0 ? (float)measure / goal : 1;
                }
                if (unlockCount is not null)
                {
                    unlockCount.Value = measure.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
                    unlockCount.Color = GlobalConfig.GameColor[(int)UIColorType.White];
                }
                SetLabel(GetUnlockDesc());
                var icon = skinData.unlockType switch
                {
                    2 => CoinIconPath,
                    3 => TryIconPath,
                    4 or 7 => ChipIconPath,
                    _ => null,
                };
                // Unlock types without an icon of their own, such as 5 and 6, leave the image with
                // the sprite it already has.
                if (icon is not null)
                {
                    LayoutLookup.SetSprite(unlockIcon, icon, nameof(SkinItem));
                }
                break;
        }
    }

    private void SetLabel(string text)
    {
        if (unlockDesc is not null)
        {
            unlockDesc.Value = text;
        }
    }

    /// <summary>0 owned, 1 owned and selected, 2 not owned and for gold, 3 not owned and unlocked by progress.</summary>
    public int CheckBtnState()
    {
        // Ownership is tested first, so the unlock type matters only for a skin the player lacks.
        // Needs both skinData and curPlayer; the callers check them.
        if (curPlayer!.CheckHasSkin(skinData!.id))
        {
            return curPlayer.CurSelectSkin == skinData.id ? 1 : 0;
        }
        return skinData.unlockType == 2 ? 2 : 3;
    }

    public int GetNeedAllCount() => skinData!.unlockNum;

    /// <summary>The progress measure of the skin's unlock way.</summary>
    public int GetHasCount() => skinData!.unlockType switch
    {
        2 => curPlayer!.Gold,
        3 => curPlayer!.GetSkinTryCount(skinData.id),
        4 or 7 => curPlayer!.GetItemCount(skinData.chipId),
        5 => curPlayer!.CurLvl - 1,
        6 => curPlayer!.GetAllStar(),
        _ => 0,
    };

    /// <summary>
    /// A met goal gives text 20105 whatever the unlock type. Below it, types 3 and 6 name what is
    /// still missing and type 5 names the whole goal: with a goal of 5 and a measure of 3, type 6
    /// says 2, while type 5 says 5.
    /// </summary>
    public string GetUnlockDesc()
    {
        var measure = GetHasCount();
        var goal = GetNeedAllCount();
        if (measure >= goal)
        {
            return L.G(20105);
        }
        return skinData!.unlockType switch
        {
            3 => UIUtil.CombineText(L.G(20106), (goal - measure).ToString(CultureInfo.InvariantCulture)),
            4 => L.G(20103),
            5 => UIUtil.CombineText(L.G(20108), goal.ToString(CultureInfo.InvariantCulture)),
            6 => UIUtil.CombineText(L.G(20107), (goal - measure).ToString(CultureInfo.InvariantCulture)),
            7 => L.G(20109),
            _ => "",
        };
    }

    public void BtnControlClick()
    {
        AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
        if (skinData is null || curPlayer is null)
        {
            return;
        }
        // The state is read again at the click, not taken from the last redraw. The cases leave by
        // break, not return, so that the two broadcasts below follow even a refused purchase.
        switch (CheckBtnState())
        {
            case 0:
                // Only the record changes here; the row that loses the selection redraws through
                // the SKIN_ITEM_CHANGE broadcast below.
                curPlayer.CurSelectSkin = skinData.id;
                break;
            case 1:
                Tips.Instance.ShowFloatTips(L.G(20101));
                break;
            case 2:
                if (curPlayer.Gold < skinData.unlockNum)
                {
                    WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, true);
                    break;
                }
                // The skin is activated before the gold is taken, so a redraw set off by the gold
                // change already finds it owned and does not offer it for sale again.
                curPlayer.ActiveSkin(skinData.id);
                curPlayer.ConsumeRes(ResourcesType.Gold, skinData.unlockNum, false);
                AudioManager.Instance.PlayAudioEffect("Buy", 1);
                break;
            default:
                // Unlocking by progress takes nothing from the player here; a goal not yet met is
                // answered with the same text the button shows.
                if (GetHasCount() < GetNeedAllCount())
                {
                    Tips.Instance.ShowFloatTips(GetUnlockDesc());
                    break;
                }
                curPlayer.ActiveSkin(skinData.id);
                AudioManager.Instance.PlayAudioEffect("Buy", 1);
                break;
        }
        EventCenter.Broadcast(GameEventType.RED_POINT_CHANGE, [typeof(StickWindow)]);
        EventCenter.Broadcast(GameEventType.SKIN_ITEM_CHANGE, [typeof(SkinItem)]);
    }
}
