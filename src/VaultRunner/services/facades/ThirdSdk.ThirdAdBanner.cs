/*
 * Passes show and hide straight to AdSdkHelper and keeps no state; initialising and loading have
 * empty bodies, so calling them changes nothing.
 */
namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>The banner, through the bridge.</summary>
    public static class ThirdAdBanner
    {
        public static void ShowBanner() => AdSdkHelper.ShowBannerAd();

        public static void HideBanner() => AdSdkHelper.HideBannerAd();

        public static void InitBannerAd() { }

        public static void LoadBanner() { }
    }
}
