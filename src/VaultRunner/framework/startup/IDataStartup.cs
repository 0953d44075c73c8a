namespace VaultRunner;

/// <summary>
/// What start-up asks of the game data subsystem. Each report runs exactly once, after a failure
/// as well as after success; start-up waits for it without a time-out.
/// </summary>
public interface IDataStartup
{
    /// <summary>Step 0: read the static tables, then <paramref name="report"/>.</summary>
    void LoadConfigData(Action report);

    /// <summary>Step 2: fill the language table from the tables, in table order.</summary>
    void ConfigDataReload();

    /// <summary>Step 3: load the local save (a new player when there is none) and start the autosave; immediate.</summary>
    void PlayerDataSave();

    /// <summary>Step 4: the run store and the daily reset.</summary>
    void InitRunManagers();

    /// <summary>Step 4: start loading the remote configuration; start-up does not wait for <paramref name="report"/>.</summary>
    void InitCloudConfig(Action report);
}
