namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>The screen-recording facade: records nothing and reports every stop as failed.</summary>
    [StandIn("services")]
    public static class ThirdSdkRecorder
    {
        public static void StartRecord() { }

        public static bool StopRecord() => false;

        public static bool StopRecord(List<int> cutStamps) => false;
    }
}
