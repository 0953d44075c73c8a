namespace VaultRunner;

public static partial class ThirdSdk
{
    [StandIn("services")]
    public static class ThirdAdBanner
    {
        private sealed class State
        {
            public bool shown;
        }

        private static State Current => WorldLocal<State>.Get(static () => new State());

        /// <summary>Whether the host was last asked to show the banner.</summary>
        internal static bool IsShown => Current.shown;

        public static void ShowBanner() => Current.shown = true;

        public static void HideBanner() => Current.shown = false;
    }
}
