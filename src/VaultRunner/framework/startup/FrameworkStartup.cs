namespace VaultRunner;

/// <summary>The framework's own step-4 work: the floating tips and countdowns are set up over the UI root.</summary>
internal sealed class FrameworkStartup : IFrameworkStartup
{
    public void InitTips() => Tips.Instance.Init();
}
