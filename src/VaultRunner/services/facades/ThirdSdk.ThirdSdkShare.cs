namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>Sharing. This build attaches no share service: a share request does nothing.</summary>
    public static class ThirdSdkShare
    {
        public static void Share() { }
    }
}
