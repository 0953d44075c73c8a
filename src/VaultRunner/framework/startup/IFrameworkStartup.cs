namespace VaultRunner;

/// <summary>The framework's own start-up work that comes with a later part of it (the floating tips).</summary>
public interface IFrameworkStartup
{
    /// <summary>Step 4, after the UI root: set up the floating tips and countdowns.</summary>
    void InitTips();
}
