using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class StoredNumberTests
{
    /// <summary>
    /// What a column may hand back, read into 0 to 10 (and 5 to 10, where the value nearest 0 is the
    /// range's low end): whole numbers of each width in and past the range, reals whole and past any
    /// 64-bit integer, a decimal, and what is no number at all. Rows: what, stored, min, max, read
    /// as it stands, the value served, a number at all.
    /// </summary>
    public static TheoryData<string, object, long, long, bool, long, bool> Cases => new()
    {
        { "a long in range", 7L, 0, 10, true, 7, true },
        { "an int past the top", 11, 0, 10, false, 10, true },
        { "a short below the bottom", (short)-3, 0, 10, false, 0, true },
        { "a byte past the top", (byte)255, 0, 10, false, 10, true },
        { "a whole real in range", 5.0, 0, 10, true, 5, true },
        { "a whole float in range", 3f, 0, 10, true, 3, true },
        { "a whole real past the top", 12.0, 0, 10, false, 10, true },
        { "a fraction in range", 2.5, 0, 10, false, 2, true },
        { "a fraction just under the top", 9.999, 0, 10, false, 9, true },
        { "a negative fraction in range", -2.5, -10, 10, false, -2, true },
        { "a fraction past the top", 10.5, 0, 10, false, 10, true },
        { "a decimal fraction in range", 2.5m, 0, 10, false, 2, true },
        { "a real past any integer", 1e300, 0, 10, false, 10, true },
        { "a real below any integer", -1e300, 0, 10, false, 0, true },
        { "infinity", double.PositiveInfinity, 0, 10, false, 10, true },
        { "a whole decimal in range", 5m, 0, 10, true, 5, true },
        { "a decimal past any integer", 1e20m, 0, 10, false, 10, true },
        { "not a number", double.NaN, 0, 10, false, 0, false },
        { "not a number, the range from 5", double.NaN, 5, 10, false, 5, false },
        { "text", "7", 0, 10, false, 0, false },
        { "a blob", new byte[] { 7 }, 5, 10, false, 5, false },
        { "nothing", DBNull.Value, 0, 10, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStoredValueIsReadAsAWholeNumberOfItsRangeOrServedAsItsNearest(string what, object stored, long min, long max, bool sound, long served, bool number)
    {
        Assert.True(sound == StoredNumber.TryRead(stored, min, max, out var value), $"{what}: read as it stands is not {sound}");
        Assert.Equal(served, value);
        Assert.True(number == StoredNumber.IsNumber(stored), $"{what}: a number at all is not {number}");
    }

    /// <summary>
    /// The words of a value's log line say what was done with it: a fraction within the range is
    /// cut to its whole part (not said to be beyond the range), a number past it is clamped, and
    /// anything else is no number. Rows: what, stored, min, max, the words.
    /// </summary>
    public static TheoryData<string, object, long, long, string> Faults => new()
    {
        { "a fraction in range", 2.5, 0, 10, "is a fraction, cut to its whole part" },
        { "a decimal fraction in range", 2.5m, 0, 10, "is a fraction, cut to its whole part" },
        { "a fraction past the top", 10.5, 0, 10, "is beyond 0 to 10" },
        { "a whole number past the top", 11L, 0, 10, "is beyond 0 to 10" },
        { "a real past any integer", 1e300, int.MinValue, int.MaxValue, "is beyond -2147483648 to 2147483647" },
        { "text", "7", 0, 10, "is no number" },
        { "nothing", DBNull.Value, 0, 10, "is no number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AValueNotReadAsItStandsIsNamedForWhatWasDoneWithIt(string what, object stored, long min, long max, string words)
    {
        Assert.False(StoredNumber.TryRead(stored, min, max, out _), $"{what}: read as it stands");
        Assert.Equal(words, StoredNumber.Fault(stored, min, max));
    }
}
