using System.Collections;

namespace VaultRunner;

/// <summary>
/// The start-up work of subsystems that are not built yet: every piece reports back at once, so the
/// boot reaches the home window. Each subsystem replaces its part in <see cref="StartupHandOver"/>.
/// </summary>
internal sealed class StartupStandIns : IDataStartup, ILevelStartup, IServiceStartup, IFrameworkStartup
{
    public void LoadConfigData(Action report) => report();

    public void ConfigDataReload() { }

    public void PlayerDataSave() { }

    public void InitRunManagers() { }

    public void InitCloudConfig(Action report) => report();

    public IEnumerator LoadMapData(bool isEndLess, int tgtLvlCount, int batch, Action report) => MapReader.LoadMapData(isEndLess, tgtLvlCount, report, batch);

    public void InitAccount() { }

    public void LoginPlatform(Action report) => report();

    public void CheckSave(Action report) => report();

    public void InitAds() { }

    public void SendEventLog(string eventName) { }

    public void InitTips() { }
}
