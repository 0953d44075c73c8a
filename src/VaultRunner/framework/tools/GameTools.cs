using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Shared static helpers: time stamps on the device's local clock, duration texts, random draws,
/// the MD5 text digest, short names and clearing a scene object's children.
/// Time stamps count the local date and time from 1970-01-01 00:00 as if that were local time (no
/// conversion to UTC), rounded to the nearest unit with halves to the even number; a day is 86400 s
/// and starts at local midnight.
/// </summary>
public static partial class GameTools
{
    private static readonly DateTime reference = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static long GetTimeStampBySecond() => TimeStampBySecond(DeviceClock.Now);

    public static long GetTimeStampByMillisecond() => TimeStampByMillisecond(DeviceClock.Now);

    /// <summary>The stamp of today's local midnight (exact).</summary>
    public static long GetTodayZeroTime() => TodayZeroTime(DeviceClock.Now);

    public static long GetTodayEndTime() => GetTodayZeroTime() + GlobalConfig.daySec;

    /// <summary>True when the stamp lies before today's local midnight.</summary>
    public static bool CheckIsNextDay(long lastTimeStamp) => lastTimeStamp < GetTodayZeroTime();

    /// <summary>Seconds of a local date and time since the reference, halves to even.</summary>
    public static long TimeStampBySecond(DateTime local) => RoundHalfEven(local.Ticks - reference.Ticks, TimeSpan.TicksPerSecond);

    /// <summary>Milliseconds of a local date and time since the reference, halves to even.</summary>
    public static long TimeStampByMillisecond(DateTime local) => RoundHalfEven(local.Ticks - reference.Ticks, TimeSpan.TicksPerMillisecond);

    /// <summary>The stamp of the local midnight that starts the day of <paramref name="local"/>.</summary>
    public static long TodayZeroTime(DateTime local) => (local.Date.Ticks - reference.Ticks) / TimeSpan.TicksPerSecond;

    private static long RoundHalfEven(long ticks, long unit)
    {
        var q = Math.DivRem(ticks, unit, out var r);
        if (r < 0)
        {
            q--;
            r += unit;
        }
        var twice = 2 * r;
        if (twice > unit || (twice == unit && (q & 1) != 0))
        {
            q++;
        }
        return q;
    }

    /// <summary>"hh:mm:ss" (hours not wrapped at a day), or "mm:ss" with the hours dropped.</summary>
    public static string SecondsToDayHourMinuteSecondWithDot(int seconds, bool noHr)
    {
        var hours = seconds / 3600;
        var minutes = seconds % 3600 / 60;
        var secs = seconds % 60;
        return noHr ? $"{TwoDigits(minutes)}:{TwoDigits(secs)}" : $"{TwoDigits(hours)}:{TwoDigits(minutes)}:{TwoDigits(secs)}";
    }

    private static string TwoDigits(int value) =>
        value < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A seed that differs on every call: the hash of a fresh GUID, unless the world was given a seed source.</summary>
    public static int GetRandomSeedbyGuid() => World.Current.FreshSeed();

    /// <summary>One draw from min up to max exclusive, from a generator seeded afresh.</summary>
    public static int GetRandomNum(int min, int max) => new Random(GetRandomSeedbyGuid()).Next(min, max);

    /// <summary>
    /// A weighted pick: the index of a positive weight, with probability weight / sum; -1 when no
    /// weight is positive (callers treat it as no pick).
    /// </summary>
    public static int RandomNumFormLayout(int[] layOutRate) => RandomNumFormLayout(layOutRate, new Random(GetRandomSeedbyGuid()));

    internal static int RandomNumFormLayout(int[] layOutRate, Random rng)
    {
        ArgumentNullException.ThrowIfNull(layOutRate);
        var kept = new List<(int index, long runningTotal)>();
        long total = 0;
        for (var i = 0; i < layOutRate.Length; i++)
        {
            if (layOutRate[i] <= 0)
            {
                // negative weights are as good as none: a pick never lands on them
                continue;
            }
            total += layOutRate[i];
            kept.Add((i, total));
        }
        if (kept.Count == 0)
        {
            return -1;
        }
        var r = rng.NextInt64(1, total + 1);
        foreach (var (index, runningTotal) in kept)
        {
            if (runningTotal >= r)
            {
                return index;
            }
        }
        return kept[^1].index;
    }

    /// <summary>
    /// Shuffles in place: from the last index down to 1, swaps with an index strictly before it, so
    /// the result is a single cycle through all positions (no element keeps its place).
    /// </summary>
    public static T[] RandomSort<T>(T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var rng = World.Current.Random;
        for (var i = list.Length - 1; i >= 1; i--)
        {
            var j = rng.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>32 lowercase hexadecimal digits of the MD5 of the UTF-8 bytes.</summary>
    public static string GetMD5WithString(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Names of six characters or more become their first five followed by "...".</summary>
    public static string? ShortName(string? name) => name is null || name.Length < 6 ? name : name[..5] + "...";

    /// <summary>Destroys the direct children, last first; they stay in place until the end of the frame.</summary>
    public static void DestroyAllChildren(Transform transform)
    {
        var children = transform.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            EngineObject.Destroy(children[i].SceneObject);
        }
    }
}
