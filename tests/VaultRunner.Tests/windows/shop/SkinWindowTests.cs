/*
 * Checks the skin shop: its rows, prices and progress, and how a skin is bought, unlocked,
 * selected and worn in a level. The tests find a row by skin id, click its one control button and
 * read its label and count, because the same button buys, unlocks or selects depending on the
 * row's state. Text ids tell the states apart: 20104 for sale, 20105 ready to unlock, 20102 owned
 * and 20101 selected. The player model holds the gold, chips and owned skins that the open rows
 * follow.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.WheelShopWorld;

namespace VaultRunner.Tests.Windows;

public class SkinWindowTests
{
    /// <summary>
    /// Finds the row by the skin it holds, not by position, and throws if no row has that id.
    /// </summary>
    private static SkinItem Row(SkinWindow window, int skinId) =>
        window.Content!.Children.Select(c => c.GetComponent<SkinItem>()!).First(r => r.SkinData!.id == skinId);

    private static string Label(SkinItem row) => Widget<Text>(row.Transform, "Desc").Value;

    private static string Count(SkinItem row) => Widget<Text>(row.Transform, "Count").Value;

    private static void ClickRow(SkinItem row) => Click(Widget<Button>(row.Transform, "BtnControl"));

    [Fact]
    public void OneRowPerSkinInTableOrderWithNameAndSkills() => WheelShopWorld.Run(w =>
    {
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        var rows = window.Content!.Children.Select(c => c.GetComponent<SkinItem>()!.SkinData!.id);
        // Compares as sequences, so a missing, extra or misplaced row fails.
        Assert.Equal(ConfigReader.configData!.Table_Skin.Select(s => s.id), rows);
        var kitten = Row(window, 1004);
        Assert.Equal(L.G(81004), Widget<Text>(kitten.Transform, "Name").Value);
        // Each skill is a line of its own ending in a line break, the last one included.
        Assert.Equal(UIUtil.CombineText(L.G(82001), "15") + "\n" + UIUtil.CombineText(L.G(82003), "15") + "\n", kitten.GetSkillDesc());
        Assert.Equal(L.G(20101), Label(Row(window, 1000)));
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void TheDefaultSkinsPreviewDrawsTheYellowHeroNotASilhouette() => WheelShopWorld.Run(w =>
    {
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        // Frames must pass before the capture so that the rows and their previews are in the
        // picture.
        w.World.StepFrames(2);
        var picture = w.World.GetService<RenderService>().CaptureScreen();
        var icon = Widget<Image>(Row(window, 1000).Transform, "Icon");
        var corners = new System.Numerics.Vector3[4];
        icon.RectTransform.GetWorldCorners(corners);
        var yellow = 0;
        // Steps by two in both directions and so samples about one pixel in four; more than 100
        // hits stand for roughly 400 yellow pixels.
        for (var x = (int)corners[0].X; x < (int)corners[2].X; x += 2)
        {
            for (var y = (int)corners[0].Y; y < (int)corners[2].Y; y += 2)
            {
                var c = picture.GetPixel(x, y);
                // Red and green must be high with blue low: white fails on blue, and a black
                // silhouette fails on red.
                yellow += c.R > 0.7f && c.G > 0.6f && c.B < 0.4f ? 1 : 0;
            }
        }
        Assert.True(yellow > 100, $"{yellow} yellow pixels in the default skin's preview");
        Assert.All(window.Content!.Children, row => Assert.NotEqual(UIColorType.Black, Widget<Image>(row, "Icon").GetComponent<UIColorControl>()!.colorType));
    });

    [Fact]
    public void AGoldSkinIsBoughtThenSelectedAndOtherPricesTurnWhite() => WheelShopWorld.Run(w =>
    {
        // The listener is added before any click so that it counts the purchase too: 1 after
        // buying and 3 after the two clicks that follow.
        var redDots = 0;
        EventCenter.AddListener(GameEventType.RED_POINT_CHANGE, typeof(StickWindow), () => redDots++);
        // Exactly the price of skin 1001, so the purchase must succeed with nothing left over.
        w.Player.AddRes(ResourcesType.Gold, 500);
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        var candy = Row(window, 1001);
        var kitten = Row(window, 1004);
        var countOf = (SkinItem r) => Widget<Text>(r.Transform, "Count");
        Assert.Equal(L.G(20104), Label(candy));
        Assert.Equal("500", Count(candy));
        Assert.Equal(GlobalConfig.GameColor[(int)UIColorType.SpecialClick], countOf(candy).Color);
        Assert.Equal(GlobalConfig.GameColor[(int)UIColorType.White], countOf(kitten).Color);
        Assert.False(Widget<Slider>(candy.Transform, "Slider").SceneObject.ActiveSelf);

        // The first click only buys: the gold is gone and the skin is owned, but 1000 stays
        // selected until the second click.
        ClickRow(candy);
        Assert.Equal(0, w.Player.Gold);
        Assert.True(w.Player.CheckHasSkin(1001));
        Assert.Equal(1000, w.Player.CurSelectSkin);
        Assert.Equal(L.G(20102), Label(candy));
        Assert.Equal(1, w.Played("Buy"));
        Assert.Equal(1, redDots);

        ClickRow(candy);
        Assert.Equal(1001, w.Player.CurSelectSkin);
        Assert.Equal(L.G(20101), Label(candy));
        // Selecting another skin must also refresh the row of the one that was selected before.
        Assert.Equal(L.G(20102), Label(Row(window, 1000)));

        // A click on the skin already selected changes no selection and only shows the tip.
        ClickRow(candy);
        Assert.Equal(L.G(20101), Tip());
        Assert.Equal(3, redDots);
        Assert.Empty(w.Offers);
    });

    [Fact]
    public void TooLittleGoldOpensTheGoldOfferAndBuysNothing() => WheelShopWorld.Run(w =>
    {
        // One gold below the price of 500, the closest case that must be refused.
        w.Player.AddRes(ResourcesType.Gold, 499);
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        ClickRow(Row(window, 1001));
        // The single true is one opening of the offer in its gold form.
        Assert.Equal([true], w.Offers);
        Assert.False(w.Player.CheckHasSkin(1001));
        Assert.Equal(499, w.Player.Gold);
        Assert.Equal(0, w.Played("Buy"));
    });

    [Fact]
    public void AChipSkinUnlocksAtItsGoalAndKeepsTheChips() => WheelShopWorld.Run(w =>
    {
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        var pumpkin = Row(window, 1003);
        // The chips arrive while the window is open, so the row has to follow the player without
        // being opened again.
        w.Player.AquireItems(new ItemModel(2103, 9));
        Assert.Equal("9/10", Count(pumpkin));
        Assert.Equal(0.9f, Widget<Slider>(pumpkin.Transform, "Slider").Value, 3);
        ClickRow(pumpkin);
        Assert.Equal(L.G(20103), Tip());
        Assert.False(w.Player.CheckHasSkin(1003));

        // The tenth chip turns the label to 20105, and a click then takes the skin.
        w.Player.AquireItems(new ItemModel(2103, 1));
        Assert.Equal(L.G(20105), Label(pumpkin));
        ClickRow(pumpkin);
        Assert.True(w.Player.CheckHasSkin(1003));
        // The goal is a threshold and not a price: all ten chips are still there after unlocking.
        Assert.Equal(10, w.Player.GetItemCount(2103));
        Assert.Equal(L.G(20102), Label(pumpkin));
    });

    /// <summary>
    /// The columns are the skin id, the count shown and the label. The label is written as a text
    /// id with an optional value after a colon: "20106:2" is text 20106 combined with 2, and
    /// "20109" is that text alone.
    /// </summary>
    public static TheoryData<int, string, string> ProgressCases => new()
    {
        // trial plays: 3 needed, 1 played
        { 1002, "1/3", "20106:2" },
        // levels passed: a new player has passed none of 20
        { 1005, "0/20", "20108:20" },
        // stars: none of 60
        { 1006, "0/60", "20107:60" },
        // endless chips
        { 1007, "0/10", "20109" },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void AProgressSkinShowsItsMeasureAndWhatIsLeft(int skinId, string count, string label) => WheelShopWorld.Run(w =>
    {
        if (skinId == 1002)
        {
            // Setting the trial skin and then asking for the level's skin makes one trial play,
            // which gives 1/3 with 2 left.
            w.Player.SetTrySkinId(1002);
            w.Player.GetCurLevelSkin();
        }
        var row = Row(w.Open<SkinWindow>(WindowName.SkinWindow), skinId);
        var parts = label.Split(':');
        var expected = parts.Length == 1 ? L.G(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)) : UIUtil.CombineText(L.G(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)), parts[1]);
        Assert.Equal(count, Count(row));
        Assert.Equal(expected, Label(row));
        Assert.True(Widget<Slider>(row.Transform, "Slider").SceneObject.ActiveSelf);
    });

    [Fact]
    public void AMediaAccountOwnsEverySkinAndCanSelectAny() => WheelShopWorld.Run(w =>
    {
        AccountManager.Instance.IsVip = true;
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        // Each row must be in state 0 or 1, the two an owned skin can have, although nothing was
        // bought.
        Assert.All(window.Content!.Children, c => Assert.Contains(c.GetComponent<SkinItem>()!.CheckBtnState(), new[] { 0, 1 }));
        ClickRow(Row(window, 1013));
        Assert.Equal(1013, w.Player.CurSelectSkin);
        Assert.Equal(0, w.Player.Gold);
    });

    [Fact]
    public void ABoughtAndSelectedSkinIsTheHerosInTheNextLevel() => WheelShopWorld.Run(w =>
    {
        w.Player.AddRes(ResourcesType.Gold, 1000);
        var window = w.Open<SkinWindow>(WindowName.SkinWindow);
        var kitten = Row(window, 1004);
        // The first click buys and the second selects; with only one, the hero would still wear
        // the default skin.
        ClickRow(kitten);
        ClickRow(kitten);
        Assert.Equal(1004, w.Player.CurSelectSkin);
        WindowManager.Instance.CloseWindow(WindowName.SkinWindow, true);

        BattleResManager.Instance.Init();
        Util.EnterGame(new BattleInitData(1, false, null), BattleDataManager.PlayType.Normal);
        var manager = BattleObjManager.Instance;
        // The level's start has to be left first; the hero is then awaited until its movement is
        // unlocked, so that it exists when its name is read.
        Battle.BattleWorld.LeaveLevelStart(w.World);
        w.World.StepUntil(() => manager.heroCtr is { LockMove: false }, "the hero free to move", 1200);
        // Shop id 1004 becomes 4 in battle, and the hero's object name carries it as two digits,
        // 04.
        Assert.Equal(4, BattleDataManager.Instance.SkinId);
        Assert.Equal("Character04(Clone)", manager.heroCtr!.SceneObject.Name);
    });
}
