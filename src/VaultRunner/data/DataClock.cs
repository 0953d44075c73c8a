using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Local-clock time stamps of the data subsystem (whole seconds, the convention of <see cref="GameTools"/>).</summary>
internal static class DataClock
{
    public static long Now => GameTools.TimeStampBySecond(DeviceClock.Now);

    /// <summary>Stamp of today's local midnight.</summary>
    public static long TodayStart => GameTools.TodayZeroTime(DeviceClock.Now);

    /// <summary>Today's local midnight + one day.</summary>
    public static long TodayEnd => TodayStart + GlobalConfig.daySec;

    /// <summary>Whether a stamp lies before today's local midnight.</summary>
    public static bool IsBeforeToday(long stamp) => stamp < TodayStart;
}
