/*
 * Checks how touching colliders reach game objects and what a battle does with such a touch. The
 * first tests use a bare counting sensor, stepped without a level, to pin down the limit, order
 * and switches of contact calls. The later ones play tiny text maps with the real hero, or call
 * the battle data directly, and follow the results: the check point kept, the win recorded, the
 * window opened, the water and the perfect mark. Map rows count up from the bottom, and a hero
 * starts in the cell below the S.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class ContactTests
{
    /// <summary>A contact object that counts what it is handed.</summary>
    private sealed class Counter : Colliable
    {
        public readonly List<Collider> touched = new();
        public readonly List<bool> availabilityCalls = new();

        public override void OnCollide(Collider collision) => touched.Add(collision);

        /// <summary>
        /// Keeps each value in call order, so a repeated value shows up as a second entry.
        /// </summary>
        protected override void ProcessWhenFunctionAvailbleChange(bool newAvailable) => availabilityCalls.Add(newAvailable);
    }

    /// <summary>
    /// Nothing here is moved, so the sensor's 4 by 4 box and the other boxes share one position and
    /// all overlap. With no filter, layers play no part in which of them are reported.
    /// </summary>
    private static Counter Sensor(int others)
    {
        var o = new SceneObject("Sensor");
        o.AddComponent<BoxCollider>().Size = new Vector2(4, 4);
        var sensor = o.AddComponent<Counter>();
        sensor.filter = ContactFilter.NoFilter;
        for (var i = 0; i < others; i++)
        {
            new SceneObject("Other" + i).AddComponent<BoxCollider>();
        }
        return sensor;
    }

    [Fact]
    public void AtMostTenOverlapsAreHandedOverEachStepInReportOrder() => HeadlessRunner.Run(world =>
    {
        // Twelve overlaps are two more than one step hands over, so the limit is what decides the
        // count.
        var sensor = Sensor(12);
        BattleWorld.StepUntil(world, () => sensor.touched.Count > 0);
        Assert.Equal(10, sensor.touched.Count);
        // The ten kept are the first created, Other0 to Other9.
        Assert.Equal(Enumerable.Range(0, 10).Select(static i => "Other" + i), sensor.touched.Select(static c => c.SceneObject.Name));
        // The next step hands over a full ten again and not just the two left out, which gives 20
        // in all.
        BattleWorld.StepUntil(world, () => sensor.touched.Count > 10);
        Assert.Equal(20, sensor.touched.Count);
    });

    /// <summary>
    /// Either switch is enough to silence the sensor: its collider turned off, or its function made
    /// unavailable while the collider stays on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADisabledColliderOrUnavailableFunctionMakesNoCall(bool disableCollider) => HeadlessRunner.Run(world =>
    {
        var sensor = Sensor(3);
        if (disableCollider)
        {
            sensor.SelfCollider!.Enabled = false;
        }
        else
        {
            sensor.FunctionAvailable = false;
        }
        world.StepFrames(3);
        Assert.Empty(sensor.touched);
    });

    [Fact]
    public void SettingTheAvailabilityAlwaysNotifiesEvenWithoutAChange() => HeadlessRunner.Run(_ =>
    {
        // No other boxes are needed, since the notice comes from the setter and not from a
        // contact.
        var sensor = Sensor(0);
        sensor.FunctionAvailable = true;
        sensor.FunctionAvailable = true;
        sensor.FunctionAvailable = false;
        Assert.Equal([true, true, false], sensor.availabilityCalls);
    });

    [Fact]
    public void TheCheckPointTouchedLastIsWhereTheHeroComesBack() => BattleWorld.Run(world =>
    {
        // The hero starts at (4, 1). Up takes it through the door's column to the row with both
        // check points, then Left ends on the one at x 1 and Right on the one at x 7.
        var hero = BattleWorld.Play(world, BattleWorld.Record("playerLocalMap",
            "#########",
            "#K.....K#",
            "#.......#",
            "####S####",
            "####.####",
            "#########"));
        var checks = BattleObjManager.Instance.checkPoints;
        Assert.Equal(2, checks.Count);
        Assert.Null(BattleDataManager.Instance.CheckPoint);
        // With no check point reached, a revival puts the hero in the cell below the door.
        BattleObjManager.Instance.ResurrectPlayerPos();
        world.StepFrames(3);
        Assert.Equal(BattleWorld.Centre(4, 1), hero.Transform.Position);
        // The index picks the expected entry of the check point list, and -1 means that none is
        // reached yet. Right must replace the check point that Left has set.
        foreach (var (swipe, check) in new[] { (BattleWorld.Up, -1), (BattleWorld.Left, 0), (BattleWorld.Right, 1) })
        {
            BattleWorld.Swipe(swipe);
            BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero));
            world.StepFrames(2);
            Assert.Same(check < 0 ? null : checks[check], BattleDataManager.Instance.CheckPoint);
        }
        BattleObjManager.Instance.ResurrectPlayerPos();
        world.StepFrames(3);
        Assert.Equal(checks[1].Transform.Position, hero.Transform.Position);
    });

    /// <summary>
    /// Only the normal level moves the player on to level 2; the other two types win just the same
    /// but leave the current level at 1.
    /// </summary>
    [Theory]
    [InlineData(BattleDataManager.PlayType.Normal, true)]
    [InlineData(BattleDataManager.PlayType.LockCamera, false)]
    [InlineData(BattleDataManager.PlayType.EditPlay, false)]
    public void ReachingTheEndPointWinsAndANormalLevelRecordsItsStarsAndPerfectMark(BattleDataManager.PlayType type, bool recorded) => BattleWorld.Run(world =>
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        var hero = BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1",
            "#####",
            "##E##",
            "##.##",
            "##S##",
            "##.##",
            "#####"), type, level: 1);
        // Two stars differ from the three that Init gives, so the saved number must come from this
        // run. The map has no beans or coins, so taking none still counts as perfect.
        BattleDataManager.Instance.StarNum = 2;
        BattleDataManager.Instance.BeanNum = 0;
        BattleWorld.Swipe(BattleWorld.Up);
        BattleWorld.StepUntil(world, () => !BattleDataManager.Instance.GameInProgress);
        Assert.True(BattleDataManager.Instance.CurWin);
        Assert.False(hero.SceneObject.ActiveSelf);
        if (recorded)
        {
            Assert.Equal(2, player.CurLvl);
            Assert.Equal(2, player.GetLevelInfo(1)!.star);
            Assert.True(player.GetLevelInfo(1)!.isPerfect);
        }
        else
        {
            Assert.Equal(1, player.CurLvl);
        }
    });

    /// <summary>
    /// The lucky box switch chooses between two windows in a normal level. The Edit case has it on
    /// as well and still opens the editor's own window.
    /// </summary>
    [Theory]
    [InlineData(BattleDataManager.PlayType.Normal, true, WindowName.LuckyBoxWindow)]
    [InlineData(BattleDataManager.PlayType.Normal, false, WindowName.WinAndLoseWindow)]
    [InlineData(BattleDataManager.PlayType.EditPlay, false, WindowName.EditorLevelSuccessWindow)]
    [InlineData(BattleDataManager.PlayType.CityMode, false, WindowName.CityModeResultWindow)]
    [InlineData(BattleDataManager.PlayType.Edit, true, WindowName.EditorFinishWindow)]
    public void AWinOpensItsWindowAfterOneAndAHalfSeconds(BattleDataManager.PlayType type, bool luckBox, WindowName expected) => BattleWorld.Run(world =>
    {
        CloudConfigManager.configData = new CloudConfigData { luckBoxSwitch = luckBox };
        BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1", "#####", "##E##", "##.##", "##S##", "##.##", "#####"), type);
        // a second start of the battle proper in the same battle changes nothing
        var hero = BattleObjManager.Instance.playerCha;
        BattleObjManager.Instance.SubInit();
        Assert.Same(hero, BattleObjManager.Instance.playerCha);
        BattleWorld.Swipe(BattleWorld.Up);
        BattleWorld.StepUntil(world, () => !BattleDataManager.Instance.GameInProgress);
        // The two steps bracket the delay: closed at 1.4 s after the win, open at 1.6 s.
        world.StepSeconds(1.4f);
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(expected));
        world.StepSeconds(0.2f);
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(expected));
        // the editor's test play keeps the brush tables for the editor
        Assert.Equal(type == BattleDataManager.PlayType.Edit, BattleResManager.Instance.guidToPrefabTile.Count > 0);
    });

    [Fact]
    public void OnlyTheHerosFootWinsAtTheEndPoint() => BattleWorld.Run(world =>
    {
        // A wall row separates the end point from the hero, so nothing but the body placed below
        // can touch it.
        BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1", "#####", "#E..#", "#####", "##S##", "##.##", "#####"));
        var end = BattleObjManager.Instance.interActMap!.Find("EndPoint")!;
        // It shares the hero's layer and differs by its tag, so the layer alone must not be enough
        // to win.
        var body = new SceneObject("Body") { Layer = LayerMask.NameToLayer(GameLayers.Player), Tag = GameLayers.PlayerBodyTag };
        body.AddComponent<BoxCollider>().IsTrigger = true;
        body.Transform.Position = end.Position;
        world.StepFrames(5);
        Assert.True(BattleDataManager.Instance.GameInProgress);
    });

    /// <summary>
    /// Level 74 has water without being asked, 75 follows the request and stays dry, and 12 has it
    /// because it was asked for.
    /// </summary>
    [Theory]
    [InlineData(74, false, true)]
    [InlineData(75, false, false)]
    [InlineData(12, true, true)]
    public void LevelsSeventyOneSeventyFourAndSeventySevenAlwaysHaveWater(int level, bool asked, bool water) => BattleWorld.Run(_ =>
    {
        BattleDataManager.Instance.Init(new BattleInitData(level, asked, null), BattleDataManager.PlayType.Normal);
        Assert.Equal(water, BattleDataManager.Instance.isWaterOn);
    });

    /// <summary>
    /// All beans with 3 of 4 coins is not perfect; the last coin makes it so.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 3, 4, false)]
    [InlineData(5, 5, 4, 4, true)]
    public void AWinIsPerfectWhenEveryBeanAndCoinWasTaken(int beans, int allBeans, int coins, int allCoins, bool perfect) => BattleWorld.Run(_ =>
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        var data = BattleDataManager.Instance;
        data.Init(new BattleInitData(1, false, null), BattleDataManager.PlayType.Normal);
        (data.BeanNum, data.AllBeanNum, data.CoinNum, data.AllCoinNum) = (beans, allBeans, coins, allCoins);
        data.StarNum = 1;
        data.EndLvl(true);
        Assert.Equal(perfect, player.GetLevelInfo(1)!.isPerfect);
        // A new Init must clear what the finished level left behind: the one star goes back to
        // three, and the bean and coin counts to zero.
        data.Init(new BattleInitData(2001, false, null), BattleDataManager.PlayType.Normal);
        Assert.Equal(3, data.StarNum);
        Assert.Equal((0, 0, null), (data.BeanNum, data.CoinNum, data.CheckPoint));
    });
}
