/*
 * Accepts a vibration strength and a force flag, but the empty body ignores both, so even force
 * has no effect.
 */
namespace VaultRunner;

public static partial class ThirdSdk
{
    public enum VibrateType
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    /// <summary>The vibration facade: it vibrates nothing.</summary>
    [StandIn("services")]
    public static class ThirdSdkCore
    {
        public static void Vibrate(VibrateType vibrateType, bool force) { }
    }
}
