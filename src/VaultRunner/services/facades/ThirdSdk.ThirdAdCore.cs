namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>Ad set-up and the table of ad-unit ids. Per world.</summary>
    public static class ThirdAdCore
    {
        /// <summary>The ad-unit id <see cref="GetAdId"/> gives for index 3 when the remote table has none.</summary>
        public const string DefaultRewardAdId = "vr-reward-default";

        /// <summary>The grant and close callbacks of a rewarded video.</summary>
        public delegate void NoParamsCallback();

        private sealed class State
        {
            public Dictionary<int, string> adIdDic = new();
            public string rewardId = "";
            public string bannerId = "";
            public string interId = "";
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

        public static string RewardId
        {
            get => Current.rewardId;
            set => Current.rewardId = value ?? "";
        }

        public static string BannerId
        {
            get => Current.bannerId;
            set => Current.bannerId = value ?? "";
        }

        public static string InterId
        {
            get => Current.interId;
            set => Current.interId = value ?? "";
        }

        /// <summary>Start-up, right after the host's ad services were started: the rewarded-video state exists (its handlers empty). The user id is not used.</summary>
        public static void Init(string userId) => _ = ThirdAdReward.IsWaiting;

        public static void RefreshRewardIdDic(Dictionary<int, string> dic) => AdIdDic = dic;

        /// <summary>The table's id for the index; else the built-in default for index 3, and none for the others.</summary>
        public static string? GetAdId(int index)
        {
            if (AdIdDic.Count > 0 && AdIdDic.TryGetValue(index, out var id))
            {
                return id;
            }
            return index == 3 ? DefaultRewardAdId : null;
        }
    }
}
