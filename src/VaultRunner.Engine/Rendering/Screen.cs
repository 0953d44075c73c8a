namespace VaultRunner.Engine;

/// <summary>The current thread's world screen, in pixels.</summary>
public static class Screen
{
    private static ScreenService S => World.Current.GetService<ScreenService>();

    public static int Width => S.Width;

    public static int Height => S.Height;
}
