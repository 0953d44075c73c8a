namespace VaultRunner.Engine;

/// <summary>
/// The host activity the game runs in, called by method name. Arguments are bool, int or string
/// only (what the host's calling convention carries); calls come from the game thread.
/// </summary>
public interface IHostBridge
{
    /// <summary>Calls a host method that returns nothing.</summary>
    void Call(string method, params object[] args);

    /// <summary>Calls a host method that answers yes or no.</summary>
    bool CallBool(string method, params object[] args);
}
