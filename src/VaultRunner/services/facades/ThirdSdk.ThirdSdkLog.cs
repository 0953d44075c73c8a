namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>The analytics facade: every event is dropped.</summary>
    [StandIn("services")]
    public static class ThirdSdkLog
    {
        public static void SendEventLog(string eventName, Dictionary<string, string>? payload) { }

        public static void SendEventLogDirectly(string eventName, Dictionary<string, string>? payload) { }
    }
}
