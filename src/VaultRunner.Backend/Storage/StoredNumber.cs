using System.Globalization;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// What a stored value holds as a number of a range. Rows may come from another program or a
/// damaged file: SQLite's columns take a value of any kind whatever their type (an integer of 64
/// bits, a real such as 1e300, text, a blob), and PostgreSQL's take what their type does.
/// </summary>
public static class StoredNumber
{
    /// <summary>
    /// True with the value when <paramref name="stored"/> is a whole number from
    /// <paramref name="min"/> to <paramref name="max"/>; otherwise false with the value it is served
    /// as: a fraction within the range cut to its whole part (toward 0: 2.5 is served as 2, never
    /// more than was stored), a number beyond the range clamped into it, anything else the range's
    /// value nearest 0.
    /// </summary>
    public static bool TryRead(object stored, long min, long max, out long value) => Read(stored, min, max, out value) == Reading.InRange;

    /// <summary>Whether the stored value is a number at all (within its range or not).</summary>
    public static bool IsNumber(object stored) => Read(stored, 0, 0, out _) != Reading.NoNumber;

    /// <summary>
    /// What a stored value that <see cref="TryRead"/> does not read as it stands is, in the words
    /// of a log line ("a cloud save's stage is a fraction; served as 2"); it quotes nothing of the value.
    /// </summary>
    public static string Fault(object stored, long min, long max) => Read(stored, min, max, out _) switch
    {
        Reading.Fraction => "is a fraction, cut to its whole part",
        Reading.OtherNumber => FormattableString.Invariant($"is beyond {min} to {max}"),
        Reading.NoNumber => "is no number",
        _ => "is a whole number in range",
    };

    private enum Reading
    {
        InRange,

        /// <summary>A number within the range that is not whole.</summary>
        Fraction,

        /// <summary>A number beyond the range.</summary>
        OtherNumber,
        NoNumber,
    }

    private static Reading Read(object stored, long min, long max, out long value)
    {
        switch (stored)
        {
            case long or int or short or byte:
                var whole = Convert.ToInt64(stored, CultureInfo.InvariantCulture);
                value = Math.Clamp(whole, min, max);
                return value == whole ? Reading.InRange : Reading.OtherNumber;
            case decimal d:
                value = d <= min ? min : d >= max ? max : (long)d;
                return d < min || d > max ? Reading.OtherNumber : d == decimal.Truncate(d) ? Reading.InRange : Reading.Fraction;
            case double or float:
                var real = Convert.ToDouble(stored, CultureInfo.InvariantCulture);
                if (double.IsNaN(real))
                {
                    value = Fallback(min, max);
                    return Reading.NoNumber;
                }
                // 2^63 and beyond, or below -2^63, is no 64-bit integer at all
                if (real >= 9223372036854775808.0 || real < -9223372036854775808.0)
                {
                    value = real > 0 ? max : min;
                    return Reading.OtherNumber;
                }
                var truncated = (long)real;
                value = Math.Clamp(truncated, min, max);
                return real < min || real > max ? Reading.OtherNumber : real == truncated ? Reading.InRange : Reading.Fraction;
            default:
                value = Fallback(min, max);
                return Reading.NoNumber;
        }
    }

    /// <summary>What a value that is no number is served as: 0, or the end of the range nearest it.</summary>
    public static long Fallback(long min, long max) => Math.Clamp(0, min, max);
}
