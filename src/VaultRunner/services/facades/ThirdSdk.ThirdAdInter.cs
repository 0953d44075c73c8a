namespace VaultRunner;

public static partial class ThirdSdk
{
    [StandIn("services")]
    public static class ThirdAdInter
    {
        private sealed class State
        {
            public bool ready;
            public int shownCount;
        }

        private static State Current => WorldLocal<State>.Get(static () => new State());

        /// <summary>True while the host reports an interstitial ready.</summary>
        public static bool IsReady => Current.ready;

        internal static int ShownCount => Current.shownCount;

        /// <summary>Asks the host to show the interstitial when one is ready.</summary>
        public static void Play()
        {
            if (Current.ready)
            {
                Current.shownCount++;
            }
        }

        /// <summary>Loading is the host's own business in this build.</summary>
        public static void Load() { }

        public static void HostReportReady(bool ready) => Current.ready = ready;
    }
}
