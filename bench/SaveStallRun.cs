using System.Diagnostics;
using VaultRunner.Bench.Data;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// Two tabs of one player side by side for some seconds once they have settled, one on a save of
/// twenty busy editor maps (some 12 MB, <see cref="BigSave"/>) and one on a new player's small
/// save, on the home window (as it is, and with gold earned every second, so that every autosave
/// turn writes) and then in a level with the hero dashing: for each, the frames a
/// second, the gaps between frame starts longer than 80 ms, the longest gap, the longest frame
/// (what the game thread spent in one frame, the autosave's turn included), the longest time
/// between two frames (the player's drawing and its wait for the next frame's time) and the save
/// files written.
/// </summary>
public static class SaveStallRun
{
    private const double GapMs = 80;

    public static async Task RunAsync(int seconds)
    {
        // "home, gold every second": the save changes between every two autosave turns, so each turn writes it
        foreach (var where in new[] { "home", "home, gold every second", "level" })
        {
            var big = new FrameGaps();
            var small = new FrameGaps();
            var changing = where.Contains("gold", StringComparison.Ordinal);
            IGameFactory Game(FrameGaps gaps) => new GapGame.Factory(where == "level" ? new DashingGame.Factory() : new VaultRunnerGame.Factory(), gaps, changing);
            await using var withBig = await StreamingClient.StartAsync(Game(big), "?picture=list&w=1080&h=1920", readerApart: true, prepareData: BigSave.WriteInto);
            await using var withSmall = await StreamingClient.StartAsync(Game(small), "?picture=list&w=1080&h=1920", readerApart: true);
            // the boot (and for a level the way into it) before measuring
            var settle = where == "level" ? 900 : 300;
            var waited = Stopwatch.StartNew();
            while (withBig.FramesStepped < settle || withSmall.FramesStepped < settle)
            {
                if (waited.Elapsed > TimeSpan.FromMinutes(3))
                {
                    throw new TimeoutException($"the games stepped {withBig.FramesStepped} and {withSmall.FramesStepped} of the {settle} frames awaited before measuring");
                }
                await Task.Delay(50);
            }
            big.Start();
            small.Start();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            Console.WriteLine($"// {where}, {seconds} s, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}:");
            Console.WriteLine($"//   12 MB save: {big.Report()}");
            Console.WriteLine($"//   small save: {small.Report()}");
        }
    }

    /// <summary>The frame starts and lengths of one game, counted from <see cref="Start"/>.</summary>
    private sealed class FrameGaps
    {
        private readonly Lock gate = new();
        private long started = -1;
        private long lastStart = -1;
        private long frameStart;
        private int frames;
        private int gaps;
        private double gapMs;
        private double longestGap;
        private double longestFrame;
        private double longestBetween;
        private long lastEnd = -1;
        private int writesAtStart = -1;
        private int writes;

        public void Start()
        {
            lock (gate)
            {
                started = Stopwatch.GetTimestamp();
                (frames, gaps, gapMs, longestGap, longestFrame, longestBetween, lastStart, lastEnd, writesAtStart) = (0, 0, 0, 0, 0, 0, -1, -1, -1);
            }
        }

        public void FrameStarts()
        {
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                frameStart = now;
                if (started < 0)
                {
                    return;
                }
                if (lastEnd >= 0)
                {
                    longestBetween = Math.Max(longestBetween, Stopwatch.GetElapsedTime(lastEnd, now).TotalMilliseconds);
                }
                if (lastStart >= 0)
                {
                    var gap = Stopwatch.GetElapsedTime(lastStart, now).TotalMilliseconds;
                    longestGap = Math.Max(longestGap, gap);
                    if (gap > GapMs)
                    {
                        gaps++;
                        gapMs += gap;
                    }
                }
                lastStart = now;
                frames++;
            }
        }

        /// <summary>The frame's end, with the save files its game has written so far.</summary>
        public void FrameEnds(int savesWritten)
        {
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                if (started >= 0)
                {
                    longestFrame = Math.Max(longestFrame, Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                    lastEnd = now;
                    writesAtStart = writesAtStart < 0 ? savesWritten : writesAtStart;
                    writes = savesWritten - writesAtStart;
                }
            }
        }

        public string Report()
        {
            lock (gate)
            {
                var s = Stopwatch.GetElapsedTime(started).TotalSeconds;
                return $"{frames / s:0.0} frames/s, {gaps} gaps over {GapMs:0} ms ({gapMs:0} ms in all), longest gap {longestGap:0} ms, longest frame {longestFrame:0.0} ms, longest time between frames {longestBetween:0} ms, {writes} save files written";
            }
        }
    }

    /// <summary>A game of another factory whose frames are timed from its world's first and last phase.</summary>
    private sealed class GapGame(IGameFrontEnd game, GameContext context, FrameGaps gaps, bool changing) : IGameFrontEnd
    {
        private int frame;

        public void Start()
        {
            if (changing)
            {
                context.World.AddHook(FramePhase.Update, () =>
                {
                    if (++frame % 60 == 0)
                    {
                        PlayerCtr.Instance.CurPlayer?.AddRes(ResourcesType.Gold, 1);
                    }
                });
            }
            context.World.AddHook(FramePhase.Messages, gaps.FrameStarts);
            var writer = context.World.GetService<SaveWriter>();
            context.World.AddHook(FramePhase.AfterDestroy, () => gaps.FrameEnds(writer.Writes));
            game.Start();
        }

        public void InjectPointer(PointerInput input) => game.InjectPointer(input);

        public void TypeText(string text) => game.TypeText(text);

        public IFramePicture? Render() => game.Render();

        public byte[]? RecordFrame(DrawListEncoder encoder) => game.RecordFrame(encoder);

        public void Resize(int width, int height) => game.Resize(width, height);

        public void CollectSounds(List<SoundCue> into) => game.CollectSounds(into);

        public void Shutdown() => game.Shutdown();

        public sealed class Factory(IGameFactory inner, FrameGaps gaps, bool changing) : IGameFactory
        {
            public IGameFrontEnd Create(GameContext context) => new GapGame(inner.Create(context), context, gaps, changing);
        }
    }
}
