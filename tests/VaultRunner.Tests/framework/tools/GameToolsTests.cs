/*
 * Checks the general helpers of GameTools and Util: time stamps, duration texts, random picks,
 * MD5, short names, child removal and list resetting. Pure functions are called directly with
 * fixed inputs. Those that depend on the clock, the scene or the shared random source run inside a
 * headless world, where a manual calendar clock can set the time of day.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class GameToolsTests
{
    [Theory]
    [InlineData("2026-12-18T10:00:00.5000000", 1797588000L)]     // half: to the even second
    [InlineData("2026-12-18T10:00:01.5000000", 1797588002L)]
    [InlineData("2026-12-18T10:00:00.5000001", 1797588001L)]
    [InlineData("2026-12-18T23:59:59.5000000", 1797638400L)]     // last half second: next day's midnight
    [InlineData("2026-12-18T23:59:59.4999999", 1797638399L)]
    public void SecondStampsRoundHalfToEven(string local, long expected)
    {
        // The parsed text carries no zone, and the expected numbers read it as if it were UTC, so
        // the results do not depend on the machine's time zone.
        var time = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, GameTools.TimeStampBySecond(time));
    }

    [Fact]
    public void StampsAreLocalTimeCountedAsIfUtcAndDaysStartAtMidnight()
    {
        var local = new DateTime(2026, 12, 18, 15, 30, 0, DateTimeKind.Local);
        // A zero offset on the same clock reading gives the expected stamp: local 15:30 counts as
        // 15:30 UTC, with no zone conversion.
        Assert.Equal(new DateTimeOffset(2026, 12, 18, 15, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), GameTools.TimeStampBySecond(local));
        Assert.Equal(new DateTimeOffset(2026, 12, 18, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), GameTools.TodayZeroTime(local));
        // A tick is 100 ns, so 25,000 ticks are 2.5 ms and round to 2, while 35,000 are 3.5 ms and
        // round to 4.
        Assert.Equal(1797607800000L + 2, GameTools.TimeStampByMillisecond(local.AddTicks(25_000)));   // 2.5 ms: to even
        Assert.Equal(1797607800000L + 4, GameTools.TimeStampByMillisecond(local.AddTicks(35_000)));
    }

    /// <summary>
    /// 3725 s is 1 h, 2 min and 5 s. With noHr the hour is left out and not added to the minutes,
    /// giving 02:05. Hours run past 24 without turning into days.
    /// </summary>
    [Theory]
    [InlineData(3725, false, "01:02:05")]
    [InlineData(3725, true, "02:05")]
    [InlineData(90000, false, "25:00:00")]
    [InlineData(0, false, "00:00:00")]
    [InlineData(59, true, "00:59")]
    [InlineData(360000, false, "100:00:00")]
    public void DurationTexts(int seconds, bool noHr, string expected) =>
        Assert.Equal(expected, GameTools.SecondsToDayHourMinuteSecondWithDot(seconds, noHr));

    [Fact]
    public void WeightedPickFollowsTheWeightsAndSkipsZeros()
    {
        // The fixed seed makes the counts repeatable. Equal weights expect about 2000 of 4000
        // picks each, and weights 1 and 3 expect about 3000 for the second, so the ranges leave
        // 200 either way.
        var rng = new Random(7);
        var counts = new int[4];
        for (var i = 0; i < 4000; i++)
        {
            counts[GameTools.RandomNumFormLayout([0, 5, 0, 5], rng)]++;
        }
        Assert.Equal(0, counts[0] + counts[2]);
        Assert.InRange(counts[1], 1800, 2200);

        var skewed = new int[2];
        for (var i = 0; i < 4000; i++)
        {
            skewed[GameTools.RandomNumFormLayout([1, 3], rng)]++;
        }
        Assert.InRange(skewed[1], 2800, 3200);

        HeadlessRunner.Run(_ =>
        {
            // With no positive weight there is nothing to pick, and the result is -1, not an
            // index.
            Assert.Equal(-1, GameTools.RandomNumFormLayout([0, 0]));
            Assert.Equal(-1, GameTools.RandomNumFormLayout([]));
            Assert.Equal(2, GameTools.RandomNumFormLayout([0, 0, 9]));
        });
    }

    [Fact]
    public void ShuffleIsAlwaysASingleCycle() => HeadlessRunner.Run(world =>
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            // Of the six orders of three items, just bca and cab move all of them round in one
            // cycle. A plain shuffle would soon add others, such as abc, to the set.
            seen.Add(string.Concat(GameTools.RandomSort(new[] { 'a', 'b', 'c' })));
        }
        Assert.Equal(["bca", "cab"], seen.Order());
        Assert.Equal(['b', 'a'], GameTools.RandomSort(new[] { 'a', 'b' }));
        for (var i = 0; i < 50; i++)
        {
            var shuffled = GameTools.RandomSort(Enumerable.Range(0, 8).ToArray());
            // Value k starts at index k, so finding it there again would mean an item had stayed
            // in place.
            Assert.All(Enumerable.Range(0, 8), k => Assert.NotEqual(k, shuffled[k]));
        }
    });

    [Fact]
    public void DayBoundaryFollowsTheDeviceCalendar()
    {
        // At 23:59:59.6 the second stamp rounds up to the next midnight, so it equals the end of
        // today although the calendar still says today.
        var clock = new ManualCalendarClock(new DateTime(2026, 12, 18, 23, 59, 59, 600, DateTimeKind.Local));
        HeadlessRunner.Run(new WorldOptions { CalendarClock = clock }, world =>
        {
            var midnight = GameTools.GetTodayZeroTime();
            Assert.Equal(midnight + 86400, GameTools.GetTimeStampBySecond());
            Assert.Equal(midnight + 86400, GameTools.GetTodayEndTime());
            // A stamp of exactly today's midnight belongs to today; one second earlier belongs to
            // yesterday, so a new day has begun since.
            Assert.False(GameTools.CheckIsNextDay(midnight));
            Assert.True(GameTools.CheckIsNextDay(midnight - 1));
        });
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("地图", "823ea45c670ba28045ecf61edf1c56c0")]
    public void Md5TextIsLowercaseHexOfUtf8(string input, string expected) => Assert.Equal(expected, GameTools.GetMD5WithString(input));

    /// <summary>
    /// Names of up to five characters stay whole. The sixth is what triggers the cut to five plus
    /// three dots, and null passes through.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("abcde", "abcde")]
    [InlineData("abcdef", "abcde...")]
    [InlineData("玩家名字很长", "玩家名字很...")]
    public void ShortNames(string? name, string? expected) => Assert.Equal(expected, GameTools.ShortName(name));

    [Fact]
    public void ChildrenAreDestroyedAtTheEndOfTheFrame() => HeadlessRunner.Run(world =>
    {
        var parent = new SceneObject("parent");
        for (var i = 0; i < 3; i++)
        {
            new SceneObject($"child{i}").Transform.SetParent(parent.Transform);
        }
        GameTools.DestroyAllChildren(parent.Transform);
        // Destruction is deferred: the children still count until the frame ends, so code running
        // in the same frame sees them.
        Assert.Equal(3, parent.Transform.ChildCount);
        world.Step(1f / 60);
        Assert.Equal(0, parent.Transform.ChildCount);
    });

    [Fact]
    public void ResetListEmptiesOrMakes()
    {
        var list = new List<int> { 1, 2 };
        Assert.Same(list, Util.ResetList(list));
        Assert.Empty(list);
        // The cast gives the null a type, which selects the list overload; a null list yields a
        // new empty one.
        Assert.Empty(Util.ResetList((List<int>?)null));
        var map = new Dictionary<int, List<string>> { [1] = ["x"] };
        Assert.Same(map, Util.ResetList(map));
        Assert.Empty(map);
    }
}
