/*
 * Checks when DailyManager renews a player's daily values: at a start on a later date, or by its
 * running tick at local midnight. Tests set the manual clock, take the player and its first
 * turnplate slot, use up the daily values with Spend, and then start the manager or step the
 * world. AssertFresh compares against the slot taken earlier, so that slot must be read before the
 * reset is due. The last test covers the first-use latch of TempStoreManager.
 */
namespace VaultRunner.Tests.Data;

public class DailyResetTests
{
    /// <summary>
    /// Moves each checked value away from its fresh state, so a reset that misses one shows up in
    /// AssertFresh.
    /// </summary>
    private static void Spend(PlayerModel p)
    {
        p.FreeTurnplate = 0;
        p.CastTurnplate = 2;
        p.CurDayFloatRwdTimes = 4;
        p.CurDayShareTimes = 3;
        p.CurEnergyBoxGet = true;
    }

    /// <summary>
    /// The reset replaces the slot object instead of refilling it. CurEnergyBoxGet is not among the
    /// reset values: it keeps the true that Spend gave it.
    /// </summary>
    private static void AssertFresh(PlayerModel p, TurnplateInfo oldSlot)
    {
        Assert.Equal((1, 0, 0, 0), (p.FreeTurnplate, p.CastTurnplate, p.CurDayFloatRwdTimes, p.CurDayShareTimes));
        Assert.NotSame(oldSlot, p.PlayerTurnplateData[0]);
        Assert.True(p.CurEnergyBoxGet);
    }

    [Fact]
    public void FirstStartOfANewPlayerResetsNothingAndStampsNow()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            var slot = p.PlayerTurnplateData[0];

            DailyManager.Instance.Init();

            Assert.Same(slot, p.PlayerTurnplateData[0]);
            Assert.Equal(DataWorld.Stamp(clock.LocalNow), p.CurOnlineStamp);
        });
    }

    /// <summary>
    /// Only 90 seconds pass between the stamp and the start, so the change of date decides and not
    /// 24 elapsed hours. Gold is not a daily value and survives.
    /// </summary>
    [Fact]
    public void AStartOnTheNextDayResetsTheDailyValues()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            p.CurOnlineStamp = DataWorld.Stamp(new DateTime(2025, 3, 13, 23, 59, 0));
            Spend(p);
            p.AddRes(ResourcesType.Gold, 70);
            var slot = p.PlayerTurnplateData[0];

            DailyManager.Instance.Init();

            AssertFresh(p, slot);
            Assert.Equal(70, p.Gold);
            Assert.Equal(DataWorld.Stamp(clock.LocalNow), p.CurOnlineStamp);
        }, localNow: new DateTime(2025, 3, 14, 0, 0, 30));
    }

    [Fact]
    public void TheTickResetsAtLocalMidnightAndADayLater()
    {
        DataWorld.Run((world, _) =>
        {
            var p = DataWorld.Player;
            DailyManager.Instance.Init();
            Spend(p);
            var slot = p.PlayerTurnplateData[0];

            // From 23:59:30 this reaches 23:59:55, still the old day; the next 15 seconds lead to
            // 00:00:10.
            world.StepSeconds(25);
            Assert.Equal(0, p.FreeTurnplate);

            world.StepSeconds(15);
            AssertFresh(p, slot);

            Spend(p);
            slot = p.PlayerTurnplateData[0];
            // From 00:00:10 this reaches 23:59:10 the same day, and the last 60 seconds cross the
            // second midnight.
            world.StepSeconds(86400 - 60);
            Assert.Equal(0, p.FreeTurnplate);
            world.StepSeconds(60);
            AssertFresh(p, slot);
        }, localNow: new DateTime(2025, 3, 14, 23, 59, 30));
    }

    [Fact]
    public void APausedRunResetsThatMuchLater()
    {
        DataWorld.Run((world, clock) =>
        {
            var p = DataWorld.Player;
            DailyManager.Instance.Init();
            Spend(p);
            var slot = p.PlayerTurnplateData[0];

            // With the time scale at 0 the calendar runs on from 23:58 to 00:08 while the reset's
            // countdown stands still. The two minutes left before the pause must still be played
            // afterwards, so the values are unchanged after 120 seconds and fresh within the 600
            // that follow.
            Engine.Time.TimeScale = 0;
            world.StepSeconds(600);
            Engine.Time.TimeScale = 1;
            Assert.True(clock.LocalNow > new DateTime(2025, 3, 15));

            world.StepSeconds(120);
            Assert.Equal(0, p.FreeTurnplate);
            world.StepSeconds(600);
            AssertFresh(p, slot);
        }, localNow: new DateTime(2025, 3, 14, 23, 58, 0));
    }

    /// <summary>
    /// The first question after Init answers false and sets the latch, so the next one answers
    /// true; another Init clears it. Asking therefore changes state and cannot be repeated as a
    /// harmless check.
    /// </summary>
    [Fact]
    public void ModelLatchAnswersFalseOnceAfterInit()
    {
        DataWorld.Run((_, _) =>
        {
            var store = TempStoreManager.Instance;
            store.Init();
            Assert.False(store.JudgeModelInit("Items"));
            Assert.True(store.JudgeModelInit("Items"));
            store.Init();
            Assert.False(store.JudgeModelInit("Items"));
        });
    }
}
