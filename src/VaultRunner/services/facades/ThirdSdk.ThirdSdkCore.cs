namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>
    /// Vibration. This build attaches no vibrator: every request is accepted and none is made (the
    /// player's vibrate setting and <c>force</c> would gate a real one).
    /// </summary>
    public static class ThirdSdkCore
    {
        public static void Vibrate(VibrateType vibrateType, bool force) { }
    }
}
