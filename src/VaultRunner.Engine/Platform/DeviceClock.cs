namespace VaultRunner.Engine;

/// <summary>The current thread's world's calendar clock (never the machine's clock directly).</summary>
public static class DeviceClock
{
    public static DateTime Now => World.Current.Calendar.LocalNow;

    public static DateTime UtcNow => World.Current.Calendar.UtcNow;

    public static DateTime Today => Now.Date;
}
