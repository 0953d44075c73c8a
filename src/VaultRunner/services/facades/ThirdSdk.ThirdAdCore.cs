namespace VaultRunner;

public static partial class ThirdSdk
{
    public static class ThirdAdCore
    {
        /// <summary>The grant and close callbacks of a rewarded video.</summary>
        public delegate void NoParamsCallback();

        private sealed class State
        {
            public Dictionary<int, string> adIdDic = new();
        }

        private static State Current => WorldLocal<State>.Get(static () => new State());

        /// <summary>
        /// Ad index to ad-unit id. The remote configuration replaces the whole table with each element
        /// it processes (an empty one when the element has none).
        /// </summary>
        public static Dictionary<int, string> AdIdDic
        {
            get => Current.adIdDic;
            set => Current.adIdDic = value ?? new Dictionary<int, string>();
        }

        /// <summary>Start-up, right after the host's ad services were started; the user id is not used.</summary>
        [StandIn("services")]
        public static void Init(string userId) { }
    }
}
