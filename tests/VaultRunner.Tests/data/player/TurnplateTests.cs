/*
 * Checks the prize wheel: how its six slots are filled, what winning a slot grants and changes,
 * and how large a prize may be. PlayerTurnplateData holds the slots by index, and
 * GetTurnplateAward pays a slot out and alters the wheel. GetTurnplateCount draws a random amount,
 * so its tests repeat the draw and check the range or the set of results.
 */
namespace VaultRunner.Tests.Data;

public class TurnplateTests
{
    [Fact]
    public void ANewWheelFillsSixSlotsFromTheShuffledTable()
    {
        DataWorld.Run((_, _) =>
        {
            var slots = DataWorld.Player.PlayerTurnplateData;
            var table = ConfigReader.configData!.Table_Turnplate;

            Assert.Equal([0, 1, 2, 3, 4, 5], slots.Keys.Order());
            // Slot k is compared with row k of the table as it stands after the wheel was made, so
            // the test needs no fixed order.
            for (var k = 0; k < 6; k++)
            {
                Assert.Equal((k, table[k].id, table[k].weight, table[k].mul, false), (slots[k].index, slots[k].itemId, slots[k].weight, slots[k].mul, slots[k].isGet));
            }
        });
    }

    [Fact]
    public void WinningAPrizeTurnsItsSlotIntoAChipAndWinningAChipRenewsTheWheel()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            var slots = p.PlayerTurnplateData;
            var energySlot = slots.Values.First(s => s.itemId == 2002);
            // Worked out before the award, because winning rewrites this same slot object and its
            // count would then be the chip's.
            var expected = p.Energy + energySlot.count;

            p.GetTurnplateAward(energySlot.index);

            Assert.Equal(expected, p.Energy);
            var chip = p.PlayerTurnplateData[energySlot.index];
            Assert.Same(energySlot, chip);
            Assert.True(chip.isGet);
            Assert.Contains(chip.itemId, new[] { 2103, 2104 });
            // The chip's weight, factor and count match the last row that carries its id, with the
            // first itemCount bound cut to a whole number.
            var chipRow = ConfigReader.configData!.Table_Turnplate.Last(r => r.id == chip.itemId);
            Assert.Equal((chipRow.weight, chipRow.mul, (int)chipRow.itemCount[0]), (chip.weight, chip.mul, chip.count));

            p.GetTurnplateAward(chip.index);

            Assert.Equal(chip.count, p.GetItemCount(chip.itemId));
            // Winning the chip replaces the slots, so the old object still holds the count that
            // was paid while the wheel has a new one in its place.
            Assert.NotSame(chip, p.PlayerTurnplateData[chip.index]);
            Assert.All(p.PlayerTurnplateData.Values, s => Assert.False(s.isGet));
        });
    }

    [Fact]
    public void AnAbsentSlotGrantsNothing()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // The wheel has slots 0 to 5, so 9 is absent and the player keeps the starting 0 gold
            // and 40 energy.
            p.GetTurnplateAward(9);
            Assert.Equal((0, 40), (p.Gold, p.Energy));
        });
    }

    /// <summary>
    /// Whole tens of the level pick the band: level 1 gives 10, 12 gives 20 and 35 gives 40. Level
    /// 75 still gives 40, so the band stops growing.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(35, 40)]
    [InlineData(75, 40)]
    [InlineData(12, 20)]
    public void GoldPrizesUseTheBandOfTheCurrentLevelsTens(int level, int band)
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.CurLvl = level;
            var row = new Table_Turnplate { id = 2001, itemCount = [1, 1] };
            for (var i = 0; i < 30; i++)
            {
                // f in [1, 2], g = band exactly (the bands are one wide)
                var count = p.GetTurnplateCount(row);
                Assert.InRange(count, band, 2 * band);
            }
        });
    }

    [Fact]
    public void OtherPrizeCountsIncludeBothEnds()
    {
        DataWorld.Run((_, _) =>
        {
            // The bounds are cut to 3 and 5, and both can be drawn. With even draws, 200 of them
            // make missing one of three values vanishingly unlikely.
            var row = new Table_Turnplate { id = 2002, itemCount = [3.7f, 5.9f] };
            var seen = Enumerable.Range(0, 200).Select(_ => DataWorld.Player.GetTurnplateCount(row)).ToHashSet();
            Assert.Equal([3, 4, 5], seen.Order());
        });
    }
}
