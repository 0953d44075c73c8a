namespace VaultRunner;

/// <summary>
/// The game's way to the host activity's ad services. Until the bridge to the host is built it asks
/// the host nothing: the ad services are never started and no native interstitial is ever ready.
/// </summary>
[StandIn("services")]
public static class AdSdkHelper
{
    /// <summary>Start-up, once the remote configuration has reported: starts the host's ad services.</summary>
    public static void AdSdkInit() { }

    /// <summary>Shows a native interstitial when the host has one ready; true when it was shown.</summary>
    public static bool ShowNativeInterAd() => false;
}
