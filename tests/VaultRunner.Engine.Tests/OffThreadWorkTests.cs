namespace VaultRunner.Engine.Tests;

/// <summary>Work a world hands off its game thread: where it runs, when its result is seen, what becomes of a failure.</summary>
public class OffThreadWorkTests
{
    [Fact]
    public void WorkRunsOffTheGameThreadAndItsResultIsSeenOnItAtTheNextFrame()
    {
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
        {
            var gameThread = Environment.CurrentManagedThreadId;
            var work = world.GetService<OffThreadWork>();
            var seen = new List<string>();
            work.Run(() => Environment.CurrentManagedThreadId != gameThread, offThread => seen.Add($"ran off the game thread: {offThread}, seen on it: {Environment.CurrentManagedThreadId == gameThread}"));
            Assert.Equal(1, work.InFlight);

            // the headless frame ends once the work has ended; its result comes with the next frame's messages
            world.StepFrames(1);
            Assert.Empty(seen);
            world.StepFrames(1);
            Assert.Equal(["ran off the game thread: True, seen on it: True"], seen);
            Assert.Equal(0, work.InFlight);
        });
    }

    [Fact]
    public void WorkThatThrowsIsReportedOnTheGameThreadAndTheNextWorkStillRuns()
    {
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
        {
            var work = world.GetService<OffThreadWork>();
            var results = new List<int>();
            work.Run<int>(() => throw new InvalidDataException("the work broke"), results.Add);
            work.Run(() => 7, results.Add);
            world.StepFrames(2);

            Assert.Equal([7], results);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), static l => l.Contains("the work broke", StringComparison.Ordinal));
            Assert.Equal(0, work.InFlight);
        });
    }
}
