/*
 * Forwards each call to the world current on the calling thread, looked up anew every time, so
 * nothing is cached here and two threads with different worlds get different answers.
 */
namespace VaultRunner.Engine;

/// <summary>The current thread's world's <see cref="AppEnvironment"/>.</summary>
public static class Application
{
    public static string PersistentDataPath => World.Current.App.PersistentDataPath;

    public static string PackagedDataPath => World.Current.App.PackagedDataPath;

    public static string DeviceUniqueIdentifier => World.Current.App.DeviceUniqueIdentifier;

    public static string Clipboard
    {
        get => World.Current.App.Clipboard;
        set => World.Current.App.Clipboard = value;
    }

    /// <summary>
    /// Kept by the world's Time, not its App.
    /// </summary>
    public static int TargetFrameRate
    {
        get => World.Current.Time.TargetFrameRate;
        set => World.Current.Time.TargetFrameRate = value;
    }

    public static void Quit() => World.Current.App.Quit();
}
