namespace VaultRunner;

/// <summary>
/// The host activity's ad services as the game sees them. These are stand-ins until the platform
/// services land: they keep the state the host would report (a video or interstitial ready) and
/// the callbacks of the last request; the host's reports arrive through the <c>Host…</c> entry
/// points on the main thread. Per world.
/// </summary>
public static partial class ThirdSdk
{
}
