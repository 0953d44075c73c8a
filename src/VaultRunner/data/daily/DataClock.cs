namespace VaultRunner;

/// <summary>Local-clock time stamps of the data subsystem (whole seconds, the convention of <see cref="GameTools"/>).</summary>
internal static class DataClock
{
    public static long Now => GameTools.GetTimeStampBySecond();

    /// <summary>Stamp of today's local midnight.</summary>
    public static long TodayStart => GameTools.GetTodayZeroTime();

    /// <summary>Today's local midnight + one day.</summary>
    public static long TodayEnd => GameTools.GetTodayEndTime();

    /// <summary>Whether a stamp lies before today's local midnight.</summary>
    public static bool IsBeforeToday(long stamp) => GameTools.CheckIsNextDay(stamp);
}
