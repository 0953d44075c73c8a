using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>
/// When a tab's frames start, on a clock the test steps: at the beat, early for a press and what
/// it holds back, and never much faster than the frame rate whatever the input.
/// </summary>
public class FramePaceTests
{
    private const int Fps = 60;
    private const double Period = 1.0 / Fps;
    private const double FixedStep = 0.02;

    /// <summary>
    /// The session's own frame timing (<see cref="FrameTimer"/>) on a stepped clock: each frame
    /// takes <see cref="Work"/> seconds, and input arrives when the test says; a wait for input ends
    /// as it arrives, input that came since the last wake (while a frame ran, or during a hold)
    /// ends the next wait at once, and the loop's waits take exactly the time asked.
    /// </summary>
    private sealed class SteppedLoop : IRealTimeClock, IInputWake
    {
        public const double Work = 0.001;

        private readonly FrameTimer frames;
        private Func<double, double?> arrival = _ => null;
        // when the loop last took the input's signal: what arrives after it wakes the next wait
        private double lastWake;

        public SteppedLoop(double start = 0)
        {
            Now = start;
            lastWake = start;
            frames = new FrameTimer(Fps, this, this);
        }

        public List<double> Starts { get; } = [];

        public double Now { get; private set; }

        double IRealTimeClock.Seconds => Now;

        /// <param name="until">Frames start until then.</param>
        /// <param name="arrival">The first input to arrive after a moment, or none.</param>
        /// <param name="left">What the frame that starts at a moment leaves of input.</param>
        public void Run(double until, Func<double, double?> arrival, Func<double, FramePace.FrameInput> left)
        {
            this.arrival = arrival;
            while (Now < until)
            {
                var start = frames.FrameStarts();
                Starts.Add(start);
                Now += Work;
                frames.FrameEnds(left(start));
            }
        }

        bool IInputWake.WaitForInput(double seconds)
        {
            if (arrival(lastWake) is { } a && a <= Now + seconds)
            {
                Now = Math.Max(Now, a);
                lastWake = Now;
                return true;
            }
            Now += seconds;
            return false;
        }

        void IInputWake.Forget() => lastWake = Now;

        void IInputWake.Hold(double seconds) => Now += seconds;
    }

    /// <summary>The world's fixed steps, every <see cref="FixedStep"/> seconds of the frames' clock.</summary>
    private static FramePace.FrameInput Left(double start, bool waiting, bool took)
    {
        var fixedTime = Math.Floor(start / FixedStep) * FixedStep;
        return new FramePace.FrameInput(waiting, took, fixedTime, fixedTime + FixedStep - start);
    }

    public enum Input
    {
        /// <summary>A sender past any hand: messages every 0.1 ms, every frame holding some back.</summary>
        Flood,

        /// <summary>A finger dragging on: a move every 8 ms, each taken.</summary>
        Drag,

        /// <summary>Presses and releases every 5 ms, each held back a frame by the last.</summary>
        Taps,
    }

    [Theory]
    [InlineData(Input.Flood)]
    [InlineData(Input.Drag)]
    [InlineData(Input.Taps)]
    public void InputThatNeverStopsStepsTheGameAtMostAQuarterAboveItsFrameRate(Input input)
    {
        var loop = new SteppedLoop();
        var every = input switch { Input.Flood => 0.0001, Input.Drag => 0.008, _ => 0.005 };
        loop.Run(
            10,
            after => (Math.Floor(after / every) + 1) * every,
            start => Left(start, waiting: input != Input.Drag, took: true));

        // the bound, with the frames in hand at the start
        Assert.InRange(loop.Starts.Count, 10 * Fps, (10 * Fps * (1 + FramePace.Headroom)) + FramePace.Burst);
        // and input still reaches the game within a frame: no gap longer than the beat (and the
        // millisecond a timed wait may end late)
        var gaps = loop.Starts.Zip(loop.Starts.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() <= Period + 1e-9, $"a gap of {gaps.Max() * 1000:F2} ms between two frames");
    }

    // how long the input was quiet before the press (after a flood of 2 s, or none)
    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 1.0)]
    [InlineData(true, 0.3)]
    public void APressIsSeenAtOnceItsReleaseAFrameAfterAndItsFixedStepAsItIsDue(bool flooded, double quiet)
    {
        var loop = new SteppedLoop();
        if (flooded)
        {
            loop.Run(2, after => after + 0.0001, start => Left(start, waiting: true, took: true));
        }
        // the press arrives between two beats, its release with it (a quick tap from afar)
        var pressAt = loop.Now + quiet + (Period / 3);
        var framesOfThePress = 0;
        loop.Run(
            pressAt + 0.1,
            after => after < pressAt ? pressAt : null,
            start =>
            {
                if (start < pressAt)
                {
                    return Left(start, waiting: false, took: false);
                }
                // the press's frame holds the release back; the release's frame takes it
                framesOfThePress++;
                return Left(start, waiting: framesOfThePress == 1, took: framesOfThePress <= 2);
            });

        var after = loop.Starts.Where(s => s >= pressAt).ToList();
        // the press's frame at once, the release's the gap after it, then the frame of the fixed
        // step that comes after the release's frame, as that step is due
        Assert.Equal(pressAt, after[0], 9);
        Assert.Equal(pressAt + FramePace.InputFrameGap, after[1], 9);
        var step = (Math.Floor(after[1] / FixedStep) + 1) * FixedStep;
        Assert.Equal(Math.Max(after[1] + FramePace.InputFrameGap, Math.Min(step + FramePace.FixedStepMargin, after[1] + Period)), after[2], 9);
    }

    [Fact]
    public void ALongFrameStartsTheBeatAgainFromItsEnd()
    {
        var pace = new FramePace(Fps, 0);
        pace.FrameStarts(0);
        // the frame took 0.1 s: the next starts at once, and the beat counts from it
        var (due, _) = pace.NextFrame(0, 0.1, null);
        Assert.Equal(0.1, due, 9);
        pace.FrameStarts(0.1);
        (due, _) = pace.NextFrame(0.1, 0.101, null);
        Assert.Equal(0.1 + Period, due, 9);
    }
}
