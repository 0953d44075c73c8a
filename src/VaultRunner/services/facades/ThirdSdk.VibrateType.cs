/*
 * Three vibration strengths in ascending order, with explicitly fixed numeric values.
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
}
