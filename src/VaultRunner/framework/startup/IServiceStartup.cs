namespace VaultRunner;

/// <summary>What start-up asks of the backend and platform services.</summary>
public interface IServiceStartup
{
    /// <summary>Step 2: clear the login state.</summary>
    void InitAccount();

    /// <summary>Step 2: log in through the host; <paramref name="report"/> runs once however the login ends.</summary>
    void LoginPlatform(Action report);

    /// <summary>Step 3: load the cloud save over the local one when it is further along, then <paramref name="report"/>.</summary>
    void CheckSave(Action report);

    /// <summary>When the remote configuration has reported: the host's ad services, then the ad core.</summary>
    void InitAds();

    /// <summary>An analytics event with an empty payload.</summary>
    void SendEventLog(string eventName);
}
