namespace VaultRunner;

/// <summary>
/// Where start-up finds the work of the other subsystems, per world. Each subsystem sets its own
/// member here (in its default below once it is built); a test may set fakes before the boot.
/// </summary>
public sealed class StartupHandOver
{
    private static readonly StartupStandIns standIns = new();

    public static StartupHandOver Current => WorldLocal<StartupHandOver>.Get(static () => new StartupHandOver());

    public IDataStartup Data { get; set; } = new DataStartup();

    public ILevelStartup Levels { get; set; } = standIns;

    public IServiceStartup Services { get; set; } = standIns;

    public IFrameworkStartup Framework { get; set; } = new FrameworkStartup();
}
