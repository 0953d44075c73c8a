namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>
    /// The analytics facade. Events are composed all over the game as if a service were there; this
    /// build attaches none, so every event is dropped here.
    /// </summary>
    public static class ThirdSdkLog
    {
        /// <summary>An event with one value (the empty text when it has none).</summary>
        public static void SendEventLog(string eventName, string eventValue) { }

        /// <summary>An event with its parameters, text keys to text values.</summary>
        public static void SendEventLogDirectly(string eventName, Dictionary<string, string> dict) { }

        public static void SendGlobalSendProperty() { }
    }
}
