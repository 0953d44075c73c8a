namespace VaultRunner;

public static partial class ThirdSdk
{
    /// <summary>
    /// Rewarded videos. <see cref="Play"/> keeps the handlers of the last request, each followed by
    /// the release of the screen lock, and asks the host to play. A request is answered once: the
    /// first of the host's "watched to the end", "closed" or "failed" takes it, and any later report
    /// finds none, so a repeated or stray report never grants twice. Per world.
    /// </summary>
    public static class ThirdAdReward
    {
        private sealed class State
        {
            public ThirdAdCore.NoParamsCallback? rewardPlayCallback;
            public ThirdAdCore.NoParamsCallback? rewardPlayCloseCallback;
            public bool waiting;
        }

        private static State S => WorldLocal<State>.Get(static () => new State());

#pragma warning disable IDE1006 // the stored handlers keep their field names
        /// <summary>The grant handler of the last video asked for, followed by the unlock.</summary>
        public static ThirdAdCore.NoParamsCallback? rewardPlayCallback => S.rewardPlayCallback;

        /// <summary>The close handler of the last video asked for, followed by the unlock.</summary>
        public static ThirdAdCore.NoParamsCallback? rewardPlayCloseCallback => S.rewardPlayCloseCallback;
#pragma warning restore IDE1006

        /// <summary>Whether a played video has not been reported on yet.</summary>
        public static bool IsWaiting => S.waiting;

        /// <summary>True when the host reports a rewarded video ready to show.</summary>
        public static bool IsReady => AdSdkHelper.CheckRewardState();

        /// <summary>
        /// With a video ready: keeps both handlers, each followed by the unlock, in place of those of
        /// an earlier request (whose handlers then never run; the screen lock is one, so the new
        /// request's end releases it), and asks the host to play. With none ready: releases the
        /// screen lock at once, runs neither handler and leaves an earlier request as it was.
        /// <paramref name="index"/> only labels the request.
        /// </summary>
        public static void Play(ThirdAdCore.NoParamsCallback? callback, ThirdAdCore.NoParamsCallback? closeCallback, int index)
        {
            if (!AdSdkHelper.CheckRewardState())
            {
                UIUtil.LockScreen(false);
                return;
            }
            var s = S;
            s.rewardPlayCallback = () =>
            {
                callback?.Invoke();
                UIUtil.LockScreen(false);
            };
            s.rewardPlayCloseCallback = () =>
            {
                closeCallback?.Invoke();
                UIUtil.LockScreen(false);
            };
            s.waiting = true;
            AdSdkHelper.PlayRewardAd();
        }

        public static void InitRewardAd() { }

        /// <summary>
        /// The handlers of the request the host's report answers, or none when no played video is
        /// waiting for one; a request is handed out once.
        /// </summary>
        internal static (ThirdAdCore.NoParamsCallback? callback, ThirdAdCore.NoParamsCallback? closeCallback)? TakeRequest()
        {
            var s = S;
            if (!s.waiting)
            {
                return null;
            }
            s.waiting = false;
            return (s.rewardPlayCallback, s.rewardPlayCloseCallback);
        }
    }
}
