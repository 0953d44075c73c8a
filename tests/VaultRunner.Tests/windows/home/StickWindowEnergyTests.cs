/*
 * Checks how the home window turns elapsed time into energy: one point per 360 seconds since
 * Player.LastGetEneryTimeStamp, up to 40. Showing the window settles the whole periods that have
 * passed, moves the stamp on and starts a countdown for the rest if energy is still below 40. The
 * end of a countdown grants its point and starts the next period. The last test covers the labels
 * and red points, which follow events only while the window is shown.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.HomeWorld;

namespace VaultRunner.Tests.Windows;

public class StickWindowEnergyTests
{
    /// <summary>
    /// In seconds, the unit of the time stamps; a full period therefore reads 06:00.
    /// </summary>
    private const int Period = 360;

    /// <summary>
    /// Worked example: 10 energy and 2.5 periods are 900 s, so two points are due, the stamp moves
    /// on by 720 s and the remaining 180 s show as 03:00. At 39 only one point fits, yet the stamp
    /// moves by all ten periods, so the surplus cannot be collected later.
    /// </summary>
    public static TheoryData<string, int, double, int, double?, bool, string> RefreshCases => new()
    {
        // name, energy, stamp age in periods (negative: the device clock is behind the stamp),
        // energy after, stamp moved by periods (none: set to now), countdown shown, its text
        { "full: nothing added, stamp kept", 40, 10, 40, 0, false, "" },
        { "above full after a grant", 45, 10, 45, 0, false, "" },
        { "39 and ten periods: one point, the stamp ten periods on", 39, 10, 40, 10, false, "" },
        { "10 and two and a half periods: two points, half a period to go", 10, 2.5, 12, 2, true, "03:00" },
        { "just spent: a full period to go", 37, 0, 37, 0, true, "06:00" },
        { "clock set back by one and a half periods: nothing, a full period from now", 10, -1.5, 10, null, true, "06:00" },
        { "clock set back by less than a period: nothing, a full period from now", 10, -0.5, 10, null, true, "06:00" },
    };

    [Theory]
    [MemberData(nameof(RefreshCases))]
    public void TheHomeWindowTurnsWholePeriodsSinceTheStampIntoEnergy(string name, int energy, double agePeriods, int energyAfter, double? stampMoved, bool counting, string countdown) => Run((world, opened) =>
    {
        SetEnergy(energy);
        var now = GameTools.GetTimeStampBySecond();
        // A negative age puts the stamp in the future: -1.5 periods gives now + 540 s.
        var stamp = now - (long)(agePeriods * Period);
        Player.LastGetEneryTimeStamp = stamp;

        var home = OpenHome();

        Assert.Equal(energyAfter, Player.Energy);
        // A null stampMoved expects the time read before opening. The comparison is exact, so
        // opening the window must not take a whole second.
        Assert.Equal(stampMoved is { } periods ? stamp + (long)(periods * Period) : now, Player.LastGetEneryTimeStamp);
        Assert.Equal(energyAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), Widget<Text>(home, "TopPart/EnergyBg/Text-Energy").Value);
        var time = Widget<Text>(home, "TopPart/EnergyBg/EnergyTime/Text-Energy-Time");
        // The label's parent is what gets hidden, not the label itself; name identifies the case
        // when this fails.
        Assert.True(counting == time.Transform.Parent!.SceneObject.ActiveSelf, name);
        // The pattern is false both for no countdown and for a finished one, so either is accepted
        // when none should run.
        Assert.Equal(counting, home.EnergyCountDown is { IsDone: false });
        if (counting)
        {
            Assert.Equal(countdown, time.Value);
        }
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void TheEndOfACountdownGrantsThePointAndStartsTheNextPeriod() => Run((world, opened) =>
    {
        SetEnergy(38);
        // The stamp is 355 s old, which leaves 5 s of the period.
        Player.LastGetEneryTimeStamp = GameTools.GetTimeStampBySecond() - (Period - 5);
        var home = OpenHome();
        var time = Widget<Text>(home, "TopPart/EnergyBg/EnergyTime/Text-Energy-Time");
        Assert.Equal("00:05", time.Value);

        world.StepUntil(() => Player.Energy == 39, "the point at the end of the countdown", 6 * 60);
        // 39 is still below 40, so a new full period has to start right away.
        Assert.Equal("06:00", time.Value);
        Assert.True(home.EnergyCountDown is { IsDone: false });
        Assert.Equal("39", Widget<Text>(home, "TopPart/EnergyBg/Text-Energy").Value);
    });

    [Fact]
    public void AClockSetBackRestartsThePeriodFromNowAndThePointComesAfterIt() => Run((world, opened) =>
    {
        SetEnergy(20);
        Player.LastGetEneryTimeStamp = GameTools.GetTimeStampBySecond() + (10 * Period);
        var home = OpenHome();
        Assert.Equal(20, Player.Energy);

        // a period later the point is there, although the clock is still far behind the old stamp
        Seconds(world, Period + 1);
        Assert.Equal(21, Player.Energy);
        Assert.True(home.EnergyCountDown is { IsDone: false });
    });

    [Fact]
    public void GoldEnergyAndRedPointsFollowTheirEventsWhileShown() => Run((world, opened) =>
    {
        var home = OpenHome();
        var gold = Widget<Text>(home, "TopPart/GoldBg/Text-Gold");
        Assert.Equal("0", gold.Value);
        Player.AddRes(ResourcesType.Gold, 125);
        Assert.Equal("125", gold.Value);

        Player.ConsumeRes(ResourcesType.Energy, 3, false);
        // Energy was at 40 with no countdown; spending 3 drops it below the limit and starts a
        // full period.
        Assert.Equal("37", Widget<Text>(home, "TopPart/EnergyBg/Text-Energy").Value);
        Assert.Equal("06:00", Widget<Text>(home, "TopPart/EnergyBg/EnergyTime/Text-Energy-Time").Value);

        var redSkin = home.transform!.Find("BottomRoot/Btn-ToSkin/RedToSkin")!.SceneObject;
        var redUpgrade = home.transform.Find("BottomRoot/Btn-ToUpgrade/RedToUpgrade")!.SceneObject;
        Player.AddRes(ResourcesType.Gold, 1_000_000);
        EventCenter.Broadcast(GameEventType.RED_POINT_CHANGE, [typeof(StickWindow)]);
        // Compared with the player's own answer, so the check holds whether or not a skin can be
        // activated.
        Assert.Equal(Player.HasCanActiveSkin(), redSkin.ActiveSelf);
        Assert.Equal(Player.HasCanUpgrade(), redUpgrade.ActiveSelf);
        Assert.True(redUpgrade.ActiveSelf, "a million gold buys an upgrade");

        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Player.AddRes(ResourcesType.Gold, 1);   // nobody listens any more, and nothing fails
        Assert.Empty(Errors(world));
    });
}
