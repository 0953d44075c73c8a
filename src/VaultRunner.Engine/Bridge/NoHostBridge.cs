namespace VaultRunner.Engine;

/// <summary>The bridge of a world without a host: every call is accepted and answers false.</summary>
public sealed class NoHostBridge : IHostBridge
{
    public static NoHostBridge Instance { get; } = new();

    private NoHostBridge() { }

    public void Call(string method, params object[] args) => HostArguments.Check(method, args);

    public bool CallBool(string method, params object[] args)
    {
        HostArguments.Check(method, args);
        return false;
    }
}
