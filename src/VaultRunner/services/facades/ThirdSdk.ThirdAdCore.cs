namespace VaultRunner;

public static partial class ThirdSdk
{
    public static class ThirdAdCore
    {
        /// <summary>The grant and close callbacks of a rewarded video.</summary>
        public delegate void NoParamsCallback();
    }
}
