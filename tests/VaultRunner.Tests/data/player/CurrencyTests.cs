/*
 * Covers gold and energy: granting, spending, refusing, the change broadcasts, the energy
 * regeneration stamp and the gold paid for one video. Tests prepare the balance first and register
 * counters or the window probe afterwards, so only the call under test is recorded. ConsumeRes
 * carries most of the rules, because it answers, takes the amount, announces it and may open the
 * offer window, depending on the resource and the check-only flag.
 */
namespace VaultRunner.Tests.Data;

public class CurrencyTests
{
    /// <summary>
    /// Serves only as the type under which listeners are registered; no instance is needed.
    /// </summary>
    private sealed class Hud;

    [Fact]
    public void NewPlayerSpendsEnergyRestartingRegenerationAndAnnouncingIt()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            var energyEvents = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_ENERGYCHANGE);
            Assert.Equal(40, p.Energy);
            Assert.Equal(0, p.LastGetEneryTimeStamp);

            // 40 − 3 leaves 37, below 40, so the stamp moves from 0 to the current time.
            Assert.True(p.ConsumeRes(ResourcesType.Energy, 3, false));

            Assert.Equal(37, p.Energy);
            Assert.Equal(DataWorld.Stamp(clock.LocalNow), p.LastGetEneryTimeStamp);
            Assert.Equal(1, energyEvents());
        });
    }

    [Fact]
    public void RegenerationRestartsOnlyWhenTheRestFallsBelowForty()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            p.AddRes(ResourcesType.Energy, 5);
            // A marker no current stamp would match, so an untouched value is easy to tell from a
            // restarted one. The steps go 45, 42, 40, 39; exactly 40 still leaves it alone.
            p.LastGetEneryTimeStamp = 1234;

            p.ConsumeRes(ResourcesType.Energy, 3, false);
            Assert.Equal(42, p.Energy);
            Assert.Equal(1234, p.LastGetEneryTimeStamp);

            p.ConsumeRes(ResourcesType.Energy, 2, false);
            Assert.Equal(40, p.Energy);
            Assert.Equal(1234, p.LastGetEneryTimeStamp);

            p.ConsumeRes(ResourcesType.Energy, 1, false);
            Assert.Equal(39, p.Energy);
            Assert.Equal(DataWorld.Stamp(clock.LocalNow), p.LastGetEneryTimeStamp);
        });
    }

    /// <summary>
    /// Short energy opens the offer even for a mere check, while short gold opens it only on a real
    /// attempt to spend. Holding exactly the asked amount is enough.
    /// </summary>
    [Theory]
    // resource, held, asked, checkOnly, expected answer, expected offer (null: none; true gold, false energy)
    [InlineData(ResourcesType.Energy, 2, 3, true, false, false)]
    [InlineData(ResourcesType.Energy, 2, 3, false, false, false)]
    [InlineData(ResourcesType.Energy, 3, 3, true, true, null)]
    [InlineData(ResourcesType.Gold, 50, 100, true, false, null)]
    [InlineData(ResourcesType.Gold, 50, 100, false, false, true)]
    [InlineData(ResourcesType.Gold, 100, 100, true, true, null)]
    public void ShortfallRulesOfConsumeRes(ResourcesType type, int held, int asked, bool checkOnly, bool answer, bool? offer)
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // Empties the starting 40 energy so that held is the whole balance. This also sets the
            // stamp, so it is read afterwards.
            p.ConsumeRes(ResourcesType.Energy, 40, false);
            p.AddRes(type, held);
            var stamp = p.LastGetEneryTimeStamp;
            var opened = DataWorld.CaptureWindows();
            var gold = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_GOLDCHANGE);
            var energy = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_ENERGYCHANGE);

            Assert.Equal(answer, p.ConsumeRes(type, asked, checkOnly));

            var heldNow = type == ResourcesType.Gold ? p.Gold : p.Energy;
            // Neither a refusal nor a check takes anything: 50 gold asked for 100 stays 50.
            Assert.Equal(answer && !checkOnly ? held - asked : held, heldNow);
            if (offer is null)
            {
                Assert.Empty(opened);
            }
            else
            {
                Assert.Equal([(WindowName.GoldAndEnergyWindow, offer.Value)], opened);
            }
            if (!answer || checkOnly)
            {
                Assert.Equal(0, gold() + energy());
                Assert.Equal(stamp, p.LastGetEneryTimeStamp);
            }
        });
    }

    /// <summary>
    /// Grants are not capped at the starting energy: 40 + 24 gives 64. A type other than gold or
    /// energy changes no balance and sends neither broadcast.
    /// </summary>
    [Fact]
    public void AddResGrantsAndAnnouncesEachCurrencyAndIgnoresOtherTypes()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            var gold = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_GOLDCHANGE);
            var energy = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_ENERGYCHANGE);

            p.AddRes(ResourcesType.Gold, 250);
            p.AddRes(ResourcesType.Energy, 24);
            p.AddRes((ResourcesType)7, 1000);

            Assert.Equal((250, 64), (p.Gold, p.Energy));
            Assert.Equal((1, 1), (gold(), energy()));
        });
    }

    [Fact]
    public void SpendingGoldTakesItAndAnnouncesIt()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.AddRes(ResourcesType.Gold, 300);
            // Registered after the grant, so the single event counted belongs to the spending.
            var gold = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_GOLDCHANGE);

            Assert.True(p.ConsumeRes(ResourcesType.Gold, 120, false));

            Assert.Equal(180, p.Gold);
            Assert.Equal(1, gold());
        });
    }

    /// <summary>
    /// The rows rise by 80 every five levels and fit 160 + 80 × ((level − 1) / 5) in whole numbers:
    /// level 5 gives 160, level 6 gives 240 and level 11 gives 320. They sit on both sides of each
    /// step to catch a boundary moved by one.
    /// </summary>
    [Theory]
    [InlineData(1, 160)]
    [InlineData(5, 160)]
    [InlineData(6, 240)]
    [InlineData(10, 240)]
    [InlineData(11, 320)]
    public void SingleVideoGoldFollowsTheCurrentLevel(int level, int gold)
    {
        DataWorld.Run((_, _) =>
        {
            DataWorld.Player.CurLvl = level;
            Assert.Equal(gold, DataWorld.Player.SingleVideoGold());
        });
    }
}
