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
}
