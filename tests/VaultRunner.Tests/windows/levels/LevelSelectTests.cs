/*
 * Checks the level list inside the home window's level tab: how many levels it holds, which state
 * each one shows, where it starts scrolling and what a tap does. OpenList opens the home window
 * and returns the list; CellOf and ItemOf then lead from a level number to its cell and its half
 * of the cell. Each cell holds two levels, and only cells near the view exist, so tests that look
 * at distant levels scroll there first. The level table is passed as the last argument of Run, and
 * each of its open rows stands for five levels. Player progress and remote settings must be set
 * before OpenList, which builds the list from them.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.WindowWorld;

namespace VaultRunner.Tests.Windows;

public class LevelSelectTests
{
    /// <summary>The star gates of the examples: from 6 on ten stars, from 11 on 25, which the last row's level frees again.</summary>
    private static readonly Table_Level[] gates =
    [
        new Table_Level { level = 1, needStar = 0, isOpen = 1 },
        new Table_Level { level = 6, needStar = 10, isOpen = 1 },
        new Table_Level { level = 11, needStar = 25, isOpen = 1 },
    ];

    /// <summary>The home window on its level tab, its list filled on its first frame.</summary>
    private static RecyclingScrollList OpenList(World world)
    {
        // False means no challenge tab, so the level tab opens together with the home window and
        // can be fetched below.
        WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
        world.StepFrames(2);
        var window = WindowManager.Instance.GetWinsByName(WindowName.BattleWindow)!;
        return window.transform!.Find("MapRoot")!.GetComponent<RecyclingScrollList>()!;
    }

    private static List<LevelData> Listed(RecyclingScrollList list) => list.GetComponent<MapScrollViewControl>()!._data;

    /// <summary>
    /// Two levels share a cell, so levels 1 and 2 are in cell 0 and level 7 is in cell 3. Single
    /// throws when the cell is not among the active ones, which is why far levels need a jump
    /// first.
    /// </summary>
    private static LevelCellView CellOf(RecyclingScrollList list, int level) =>
        (LevelCellView)list.ActiveCellViews.Single(v => v.DataIndex == (level - 1) / 2);

    /// <summary>Levels 4k + 1 and 4k + 4 sit at the top of their cell, 4k + 2 and 4k + 3 at the bottom.</summary>
    private static Transform ItemOf(RecyclingScrollList list, int level) =>
        CellOf(list, level).Transform.Find((level - 1) % 4 is 0 or 3 ? "Top" : "Down")!;

    /// <summary>
    /// Joins the names of all active states. A correct item gives one name, while two active at
    /// once would give a text such as UnlockLock and fail the comparison.
    /// </summary>
    private static string StateOf(Transform item) =>
        string.Join("", new[] { "Unlock", "Lock", "Active" }.Where(n => item.Find(n)!.SceneObject.ActiveSelf));

    /// <summary>
    /// A row applies from its level up to the one before the next row's level: 6 to 10 fall under
    /// the row of level 6 and need 10. The last row has no successor, so its 25 is not used and
    /// levels from 11 on need none.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 0)]
    [InlineData(40, 0)]
    public void StarsNeededComeFromTheRowBelowTheNextOneAndNoneFromTheLastRowOn(int level, int need) => Run((world, player) =>
    {
        // A bare component is enough, because the count comes from the level table and not from
        // the cell's children.
        var cell = new SceneObject("Cell").AddComponent<LevelCellView>();
        Assert.Equal(need, cell.GetNeedStarCount(level));
    }, gates);

    [Fact]
    public void AClosedStarGateShowsTheStarsItNeedsAndTakesNoTap() => Run((world, player) =>
    {
        // With every level open the star gates would not lock anything, so this has to be off.
        CloudConfigManager.configData.levelAllOpen = false;
        for (var l = 1; l <= 6; l++)
        {
            // Levels 1 and 2 get three stars, level 3 two and the rest none: 3 + 3 + 2 = 8, two
            // short of the gate of 10.
            player.UpdatePlayerLevelData(l, l <= 2 ? 3 : l == 3 ? 2 : 0, false);
        }
        Assert.Equal(8, player.GetAllStar());
        player.CurLvl = 7;
        var list = OpenList(world);
        var seven = ItemOf(list, 7);
        // Level 7 is the current one but lies behind the gate at 6, so it shows the stars it needs
        // instead of being unlocked.
        Assert.Equal("Active", StateOf(seven));
        Assert.Equal("10", TextAt(seven, "Active/StarCount"));
        // Level 5 lies before the gate and needs no stars, while level 8 is simply beyond the
        // current level and therefore locked.
        Assert.Equal("Unlock", StateOf(ItemOf(list, 5)));
        Assert.Equal("Lock", StateOf(ItemOf(list, 8)));
        // a passed level behind a closed gate is not reached: the segment into it stays unlit
        Assert.Equal(UIColorType.DisClick, CellOf(list, 5).Transform.Find("Line1")!.GetComponent<UIColorControl>()!.colorType);
        // Counterpart to the check before: levels 3 and 4 need no stars, so their segment is lit
        // and the dark one is due to the gate alone.
        Assert.Equal(UIColorType.Normal, CellOf(list, 3).Transform.Find("Line1")!.GetComponent<UIColorControl>()!.colorType);
        Assert.Empty(Errors(world));
    }, gates);

    [Fact]
    public void WithEveryLevelOpenLaterLevelsAreEnterableButTheirPathStaysUnlit() => Run((world, player) =>
    {
        var list = OpenList(world);
        // Three open rows of five levels each.
        Assert.Equal(15, Listed(list).Count);
        var six = ItemOf(list, 6);
        Assert.Equal("Unlock", StateOf(six));
        // The dot marks a level that can be entered without being the current one; the current one
        // carries New instead.
        Assert.True(Shown(six, "Unlock/Dot"));
        Assert.False(Shown(six, "Unlock/New"));
        Assert.Equal("6", TextAt(six, "Unlock/Index"));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(GlobalConfig.GameColor[1], six.Find("Unlock/StarRoot")!.GetChild(i).GetComponent<Image>()!.Color));
        // The colour of the path follows progress, not whether the next level may be entered.
        Assert.Equal(UIColorType.DisClick, CellOf(list, 5).Transform.Find("Line1")!.GetComponent<UIColorControl>()!.colorType);
        Assert.Empty(Errors(world));
    }, gates);

    [Fact]
    public void EarnedStarsDrawLitAndTheOthersDrawAsEmptySockets() => Run((world, player) =>
    {
        player.UpdatePlayerLevelData(1, 2, false);
        // Level 1 is passed with two stars, level 3 is current and level 4 lies ahead, so the
        // samples below cover all three situations.
        player.CurLvl = 3;
        var list = OpenList(world);
        world.StepFrames(2);
        // Reads the drawn screen rather than the image properties, so a wrong sprite or tint is
        // noticed even when the flags are right.
        var picture = world.GetService<RenderService>().CaptureScreen();
        var corners = new System.Numerics.Vector3[4];
        Color Middle(int level, int star)
        {
            // Corners 0 and 2 are opposite, so their mean is the middle of the star. It is used
            // directly as a pixel position, which requires world units to match screen pixels.
            ItemOf(list, level).Find("Unlock/StarRoot")!.GetChild(star).SceneObject.RectTransform!.GetWorldCorners(corners);
            return picture.GetPixel((int)((corners[0].X + corners[2].X) / 2), (int)((corners[0].Y + corners[2].Y) / 2));
        }
        static float Brightness(Color c) => (c.R + c.G + c.B) / 3;
        // Level, star counted from zero, and whether it should be lit. Level 1 has both kinds,
        // which shows that the stars fill from the left.
        foreach (var (level, star, lit) in new[] { (1, 0, true), (1, 1, true), (1, 2, false), (3, 0, false), (4, 2, false) })
        {
            var c = Middle(level, star);
            if (lit)
            {
                // Gold is recognised by strong red and green with little blue; wide limits leave
                // room for shading in the sprite.
                Assert.True(c.R > 0.7f && c.G > 0.55f && c.B < 0.45f, $"star {star} of level {level} is earned and draws gold, not {c}");
            }
            else
            {
                Assert.True(c.R < 0.5f && Brightness(c) < 0.3f, $"star {star} of level {level} is not earned and draws as a dark socket, not {c}");
            }
        }
        Assert.Empty(Errors(world));
    });

    /// <summary>
    /// Values in order: name, open rows, current level, all open, IsVip, levels expected, errors
    /// expected. 38 rows would make 190 levels and are cut to 187 silently, since their last batch,
    /// 186 to 190, still contains 187. A 39th row starts at 191, wholly past the end, and is
    /// reported. With neither switch on, the list ends ten levels after the current one: 25 + 10 =
    /// 35.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, int, string[]> ListedCases => new()
    {
        // 38 open rows end in the batch that holds the last levels: the list stops at 187 quietly
        { "all open", 38, 1, true, false, MapReader.LastNumberedLevel, [] },
        { "ten beyond the current one", 38, 25, false, false, 35, [] },
        { "a media account", 38, 25, false, true, MapReader.LastNumberedLevel, [] },
        // a 39th row names levels that do not exist: cut to the last one, with an error line
        { "a row past the last level", 39, 1, true, false, MapReader.LastNumberedLevel, ["MapScrollViewControl: the level table opens 195 levels, but the last level is 187; the list stops there"] },
    };

    [Theory]
    [MemberData(nameof(ListedCases))]
    public void TheListNamesOnlyLevelsThatExist(string name, int rows, int curLvl, bool allOpen, bool vip, int listed, string[] errors) => Run((world, player) =>
    {
        CloudConfigManager.configData.levelAllOpen = allOpen;
        AccountManager.Instance.IsVip = vip;
        player.CurLvl = curLvl;
        var list = OpenList(world);
        Assert.True(listed == Listed(list).Count, name);
        // The numbers have to run from 1 without a gap or repeat, which the count alone would not
        // show.
        Assert.Equal(Enumerable.Range(1, listed), Listed(list).Select(static d => d.index));
        // Rounds up, because an odd last level still needs a cell: 187 levels take 94 cells and 35
        // take 18.
        Assert.Equal((listed + 1) / 2, list.NumberOfCells);
        Assert.Equal(errors, Errors(world));
    }, OpenRows(rows));

    [Fact]
    public void TenBeyondTheCurrentLevelTheLaterOnesAreLocked() => Run((world, player) =>
    {
        CloudConfigManager.configData.levelAllOpen = false;
        player.CurLvl = 25;
        var list = OpenList(world);
        // The table would allow 37 * 5 = 185 levels; the limit of ten beyond the current one cuts
        // this to 35.
        Assert.Equal(35, Listed(list).Count);
        // Cell 12 holds levels 25 and 26. The jump makes it active, without which ItemOf would
        // find nothing.
        list.JumpToDataIndex(12);
        Assert.Equal("Unlock", StateOf(ItemOf(list, 25)));
        Assert.True(Shown(ItemOf(list, 25), "Unlock/New"));
        Assert.Equal("Lock", StateOf(ItemOf(list, 26)));
        // The last cell, which holds level 35 alone: (35 - 1) / 2 = 17.
        list.JumpToDataIndex(17);
        Assert.Equal("Lock", StateOf(ItemOf(list, 35)));
    }, OpenRows(37));

    /// <summary>
    /// Level 7 is in cell 3, so the list starts at 2; level 12 is in cell 5, so it starts at 4.
    /// Levels 1 and 2 are in cell 0, which has none before it, so the start stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(7, 2)]
    [InlineData(12, 4)]
    public void TheListStartsAtTheCellBeforeTheCurrentLevel(int curLvl, int cell) => Run((world, player) =>
    {
        player.CurLvl = curLvl;
        var list = OpenList(world);
        // the cell's start lies 3 % of the view from the view's start
        Assert.Equal(cell, list.DataIndexAt(list.ScrollPosition + 0.03f * list.ViewportSize + 1));
        var current = ItemOf(list, curLvl);
        Assert.True(Shown(current, "Unlock/New"));
        // The pointing hand appears on level 1 only; in the other cases the current level shows
        // just the New mark.
        Assert.Equal(curLvl == 1, Shown(current, "Unlock/Hand"));
        Assert.Empty(Errors(world));
    }, OpenRows(37));

    [Fact]
    public void ACurrentLevelBeyondTheListShowsItsEndWithAnErrorLine() => Run((world, player) =>
    {
        // Far past the 185 levels that 37 rows give, so no cell belongs to the current level and
        // the list must fall back to its end.
        player.CurLvl = 500;
        var list = OpenList(world);
        Assert.Equal(185, Listed(list).Count);
        Assert.Equal(["MapScrollViewControl: the current level 500 lies beyond the 185 listed levels; the list shows its end"], Errors(world));
        // The last cell: (185 - 1) / 2 = 92.
        Assert.Contains(list.ActiveCellViews, static v => v.DataIndex == 92);
    }, OpenRows(37));

    [Fact]
    public void AnOddCountEndsInACellOfOneLevelWithoutItsSecondItemAndSegments() => Run((world, player) =>
    {
        // Uses the prefab without a list around it, so SetData can be called with chosen data and
        // its effect read at once.
        var template = Resources.Load<SceneObject>("UI/Prefabs/MainWindow/LevelCellView")!;
        var cell = EngineObject.Instantiate(template).GetComponent<LevelCellView>()!;
        var data = Enumerable.Range(1, 11).Select(static i => new LevelData { index = i }).ToList();
        // The second argument is the zero-based index of the cell's first level. Index 10 is level
        // 11, the last of the data, so there is no partner and data1 stays null.
        cell.SetData(data, 10);
        Assert.True(cell.islast);
        Assert.Null(cell.data1);
        // Level 11 belongs at the bottom, since (11 - 1) % 4 = 2, so the half left empty is the
        // top one.
        Assert.True(Shown(cell.Transform, "Down"));
        Assert.Equal("11", TextAt(cell.Transform, "Down/Unlock/Index"));
        Assert.False(Shown(cell.Transform, "Top"));
        Assert.False(Shown(cell.Transform, "Line0"));
        Assert.False(Shown(cell.Transform, "Line1"));
        Assert.False(Shown(cell.Transform, "Line2"));

        // a full cell going down: in at the top is hidden, the way on leaves at the bottom
        cell.SetData(data, 4);
        // The same cell is filled again, as happens when the list recycles it, so everything the
        // single level had hidden must come back.
        Assert.False(cell.islast);
        Assert.Equal(["5", "6"], new[] { TextAt(cell.Transform, "Top/Unlock/Index"), TextAt(cell.Transform, "Down/Unlock/Index") });
        Assert.False(Shown(cell.Transform, "Line0"));
        Assert.True(Shown(cell.Transform, "Line1") && Shown(cell.Transform, "Line2"));
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void ATapEntersTheLevelOnceForThreeEnergyThroughTheLevelStartWindow() => Run((world, player) =>
    {
        var list = OpenList(world);
        var before = player.Energy;
        // Both buttons are fetched before the first tap, because that tap closes the windows they
        // belong to.
        var (two, three) = (ButtonAt(ItemOf(list, 2), "Unlock"), ButtonAt(ItemOf(list, 3), "Unlock"));
        two.OnClick.Invoke();
        three.OnClick.Invoke();   // a second, quick tap
        Assert.True(TempStoreManager.Instance.IsClickEnterLevel);
        // Still 2 and not 3: the second tap changed nothing, and the energy below confirms that
        // the price was paid once.
        Assert.Equal(2, BattleDataManager.Instance.CurLvl);
        Assert.Equal(BattleDataManager.PlayType.Normal, BattleDataManager.Instance.curPlayType);
        Assert.Equal(before - 3, player.Energy);
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.BattleWindow));
        // the built level opens its start window before the battle starts
        Battle.BattleWorld.StepUntil(world, static () => WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true });
        // No hero exists yet, so the battle really does wait behind the start window.
        Assert.Null(BattleObjManager.Instance.heroCtr);
        Assert.Equal("第2关", TextAt(WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow)!.transform!, "MainRoot/Title"));
    });

    [Fact]
    public void WithTwoEnergyATapOpensTheEnergyOfferAndEntersNothing() => Run((world, player) =>
    {
        var list = OpenList(world);
        // Spends down to 2, one short of the price, whatever the starting amount is.
        player.ConsumeRes(ResourcesType.Energy, player.Energy - 2, false);
        ButtonAt(ItemOf(list, 1), "Unlock").OnClick.Invoke();
        Assert.Equal(2, player.Energy);
        Assert.False(TempStoreManager.Instance.IsClickEnterLevel);
        // The list stays open under the offer, so the player can tap again after refilling.
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.BattleWindow));
        var offer = Assert.IsType<GoldAndEnergyWindow>(WindowManager.Instance.GetWinsByName(WindowName.GoldAndEnergyWindow));
        Assert.True(offer.visible);
        Assert.Empty(Errors(world));
    });

    /// <summary>Stands for the energy box: keeps the action it is opened with.</summary>
    private sealed class BoxProbe : BaseWindow
    {
        /// <summary>
        /// Null until the window is opened with an action, and also when the data is of another
        /// type.
        /// </summary>
        public Action? afterGrant;

        /// <summary>
        /// Registers under the energy box's name but borrows the confirm window's prefab, since the
        /// probe needs something to load and shows nothing of its own.
        /// </summary>
        public BoxProbe()
        {
            selfName = WindowName.EnergyBoxWindow;
            selfType = WindowType.Pop;
            ABResName = GlobalConfig.windowPath[WindowName.ConfirmWindow];
        }

        protected override void Awake<T>(T data)
        {
            base.Awake(data);
            afterGrant = data as Action;
        }
    }

    [Fact]
    public void TheEnergyBoxButtonHidesAfterItsGrantAndStaysHidden() => Run((world, player) =>
    {
        var box = new BoxProbe();
        // Has to come before the button is tapped, so that opening the energy box by name reaches
        // the probe.
        WindowManager.Instance.RegisterWindow(box);
        var list = OpenList(world);
        var window = (BattleWindow)WindowManager.Instance.GetWinsByName(WindowName.BattleWindow)!;
        var button = ButtonAt(window.transform!, "TopRoot/Energy66");
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal("0", TextAt(window.transform!, "TopRoot/StarBg/StarCount"));
        button.OnClick.Invoke();
        // The test plays the part of the box: it records the grant first and then runs the action,
        // which has to find the flag set in order to hide the button.
        player.CurEnergyBoxGet = true;
        box.afterGrant!();
        Assert.False(button.SceneObject.ActiveSelf);

        // another showing of the home window: the box stays away
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        OpenList(world);
        // Fetched again after reopening, so that the check looks at the window now shown; the
        // button must stay hidden because of the player's flag, not because of the earlier tap.
        window = (BattleWindow)WindowManager.Instance.GetWinsByName(WindowName.BattleWindow)!;
        Assert.False(window.transform!.Find("TopRoot/Energy66")!.SceneObject.ActiveSelf);
        Assert.Empty(Errors(world));
    });
}
