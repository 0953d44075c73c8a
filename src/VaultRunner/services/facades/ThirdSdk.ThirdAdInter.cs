namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>Interstitials, through the bridge.</summary>
    public static class ThirdAdInter
    {
        /// <summary>True when the host reports an interstitial ready.</summary>
        public static bool IsReady => PlatformHelper.CheckInterState();

        /// <summary>Plays a ready interstitial, or restarts its loading under the 15 s rule.</summary>
        public static void Play() => AdSdkHelper.PlayInterAd();

        /// <summary>Loading is the bridge's own loader's work.</summary>
        public static void Load() { }

        public static void InitInterAd() { }

        public static void OnInterClose() { }

        public static void OnInterError(int code, string errorMsg) { }
    }
}
