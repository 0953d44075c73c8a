namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>The device facade: vibrates nothing.</summary>
    [StandIn("services")]
    public static class ThirdSdkCore
    {
        /// <summary>A vibration request; without <paramref name="force"/> the player's vibration setting decides (read, nothing vibrates here).</summary>
        public static void Vibrate(VibrateType vibrateType, bool force)
        {
            _ = vibrateType;
            if (!force)
            {
                _ = PlayerCtr.Instance.CurPlayer?.Vibrate;
            }
        }
    }
}
