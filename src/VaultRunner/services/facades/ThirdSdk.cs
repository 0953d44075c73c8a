namespace VaultRunner;

/// <summary>
/// The facades through which the game reaches every platform service but the backend: rewarded
/// videos, interstitials and banners (on to the host bridge, <see cref="AdSdkHelper"/>), and
/// vibration, analytics, sharing and screen recording, which accept every request and do nothing
/// with it: the one place where such a service would be attached.
/// </summary>
public static partial class ThirdSdk
{
}
