using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

public static partial class ThirdSdk
{
    [StandIn("services")]
    public static class ThirdAdReward
    {
        // The grant waits this long after the host's "completed" report, on scaled time.
        private const float GrantDelay = 0.3f;

        private sealed class State
        {
            public bool ready;
            public Action? callback;
            public Action? closeCallback;
            public int shownCount;
        }

        private static State Current => WorldLocal<State>.Get(static () => new State());

        /// <summary>True while the host reports a rewarded video ready to show.</summary>
        public static bool IsReady => Current.ready;

        /// <summary>How many times a video was asked for; the host stand-in reads it.</summary>
        internal static int ShownCount => Current.shownCount;

        /// <summary>
        /// Keeps both callbacks, each followed by the unlock, in place of those of an earlier
        /// request, and asks the host to show the video; with none ready it only unlocks.
        /// </summary>
        public static void Play(ThirdAdCore.NoParamsCallback? callback, ThirdAdCore.NoParamsCallback? closeCallback, int index)
        {
            var state = Current;
            state.callback = () =>
            {
                callback?.Invoke();
                UIUtil.LockScreen(false);
            };
            state.closeCallback = () =>
            {
                closeCallback?.Invoke();
                UIUtil.LockScreen(false);
            };
            if (!state.ready)
            {
                UIUtil.LockScreen(false);
                return;
            }
            state.shownCount++;
        }

        /// <summary>The host reports whether a video is ready.</summary>
        public static void HostReportReady(bool ready) => Current.ready = ready;

        /// <summary>The host reports the video played to the end: play resumes, the grant follows 0.3 s later.</summary>
        public static void HostReportCompleted()
        {
            var grant = Current.callback;
            Time.TimeScale = 1f;
            if (grant is not null)
            {
                UIUtil.RunGlobal(GrantLater(grant));
            }
        }

        /// <summary>The host reports the video closed.</summary>
        public static void HostReportClosed() => Current.closeCallback?.Invoke();

        private static IEnumerator GrantLater(Action grant)
        {
            yield return new WaitForSeconds(GrantDelay);
            grant();
        }
    }
}
