namespace VaultRunner;

/// <summary>The data subsystem's part of start-up (<see cref="StartupHandOver.Data"/>).</summary>
public sealed class DataStartup : IDataStartup
{
    /// <summary>Step 0. The report runs once the table file was read, or failed to be.</summary>
    public void LoadConfigData(Action report) => ConfigReader.LoadConfigData(() => report());

    /// <summary>Step 2: every language row in table order.</summary>
    public void ConfigDataReload() => LanguageConfigModel.RegisterAll(ConfigReader.configData?.Table_Language ?? []);

    /// <summary>Step 3: the local save (a new player when there is none), the language, the autosave.</summary>
    public void PlayerDataSave()
    {
        GameSave.Init(static () =>
        {
            PlayerCtr.Instance.Init();
            L.Init();
        });
        GameSave.RegisterData(PlayerCtr.Instance);
        GameSave.LoadUserData();
    }

    /// <summary>Step 4, after any cloud save: the run store, then the daily reset.</summary>
    public void InitRunManagers()
    {
        TempStoreManager.Instance.Init();
        DailyManager.Instance.Init();
    }

    /// <summary>Step 4: the remote configuration; its report starts the ad services.</summary>
    public void InitCloudConfig(Action report) => CloudConfigManager.InitCloudConfig(report);
}
