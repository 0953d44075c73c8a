namespace VaultRunner;

/// <summary>
/// The facades through which the game reaches the host's platform services: rewarded videos,
/// interstitials and banners, and analytics. The ad facades keep the state the host reports (a
/// video or interstitial ready) and the callbacks of the last request; the host's reports arrive
/// through the <c>Host…</c> entry points on the main thread. Per world.
/// </summary>
public static partial class ThirdSdk
{
}
