/*
 * Exercises the log, the on-screen error list, the frame counter and the coroutine runner, each
 * test in a world handed over by HeadlessRunner. Lines enter through Debugger or Log, land in
 * world.Log and may also join the static DebugManager.ErrorInfoList. Information joins that list
 * directly, whereas errors need a scene object carrying DebugManager, so tests that expect errors
 * there add one and step a frame before logging.
 */
using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class DiagnosticsTests
{
    [Fact]
    public void LogLinesReachTheLogAndInformationJoinsTheOnScreenList() => HeadlessRunner.Run(world =>
    {
        Debugger.Log("info");
        Debugger.LogWarning("careful");
        Debugger.LogError("broken");
        // A null message must not throw; it is logged as the text "Null".
        Debugger.Log(null);
        Assert.Equal(["info", "Null"], world.Log.TextsOf(LogLevel.Info));
        Assert.Equal(["careful"], world.Log.TextsOf(LogLevel.Warning));
        Assert.Equal(["broken"], world.Log.TextsOf(LogLevel.Error));
        // without a scene object carrying the overlay, errors are not collected
        Assert.Equal(["info", "Null"], DebugManager.ErrorInfoList);
    });

    [Fact]
    public void TheOverlayCollectsEveryErrorLineButNotWarnings() => HeadlessRunner.Run(world =>
    {
        new SceneObject("Debug").AddComponent<DebugManager>();
        world.StepFrames(1);
        Log.Error("engine failure");
        Debugger.LogWarning("careful");
        Debugger.LogError("game failure");
        Assert.Equal(["condition = engine failure \n stackTrace = ", "condition = game failure \n stackTrace = "], DebugManager.ErrorInfoList);

        // Switching the overlay on replaces the collected entries with the single entry "1";
        // switching it off again leaves that entry in place.
        DebugManager.Switch();
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.ErrorInfoList);
        DebugManager.Switch();
        Assert.False(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.ErrorInfoList);
    });

    private sealed class FailingBehaviour : Behaviour
    {
        protected override void Update() => ThrowFromHere();

        /// <summary>
        /// Throwing from a named helper gives the stack trace a method name that the test can look
        /// for.
        /// </summary>
        private static void ThrowFromHere() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void AnErrorFromAnExceptionJoinsTheListWithItsStackTrace() => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        new SceneObject("Debug").AddComponent<DebugManager>();
        new SceneObject("Failing").AddComponent<FailingBehaviour>();
        world.StepFrames(1);
        var entry = DebugManager.ErrorInfoList[0];
        Assert.StartsWith("condition = InvalidOperationException in ", entry);
        Assert.Contains("broken update \n stackTrace = ", entry);
        Assert.Contains(nameof(FailingBehaviour), entry[entry.IndexOf("stackTrace = ", StringComparison.Ordinal)..]);
        // the log line itself keeps text and trace apart, and the console form shows both
        var line = world.Log.Lines.First(l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("\n", line.Text);
        Assert.Contains("ThrowFromHere", line.StackTrace);
        Assert.EndsWith(line.StackTrace, line.ToString());
    });

    [Fact]
    public void TheOnScreenListIsBoundedLikeTheEngineLog() => HeadlessRunner.Run(new WorldOptions { LogCapacity = 3, LogToConsole = false }, world =>
    {
        new SceneObject("Debug").AddComponent<DebugManager>();
        world.StepFrames(1);
        // Four lines against a capacity of 3 drop "a". The error that follows drops "b", so both
        // sources share one bound.
        foreach (var text in (string[])["a", "b", "c", "d"])
        {
            Debugger.Log(text);
        }
        Assert.Equal(["b", "c", "d"], DebugManager.ErrorInfoList);
        Log.Error("e");
        Assert.Equal(["c", "d", "condition = e \n stackTrace = "], DebugManager.ErrorInfoList);
        Assert.Equal(3, world.Log.Lines.Length);
    });

    [Fact]
    public void FrameRateShowsZeroUntilTheFirstHalfSecond() => HeadlessRunner.Run(world =>
    {
        var fps = new SceneObject("FPS").AddComponent<ShowFPS>();
        Assert.Equal(100, Application.TargetFrameRate);
        // The label still reads zero after 29 frames. By frame 40 a measurement exists, and it
        // must lie near 60 although the target rate is 100, so the figure comes from the stepped
        // frames and not from the target.
        world.StepFrames(29);
        Assert.Equal("FPS:0.00", fps.Label);
        world.StepFrames(11);
        Assert.InRange(fps.fps, 58f, 64f);
    });

    [Fact]
    public void TheRunnerIsMadeOnceAndStopsRoutinesByHandleOrEnumerator() => HeadlessRunner.Run(world =>
    {
        CoroutineManager.Initialize();
        var runner = CoroutineManager.Instance!;
        // A second Initialize keeps the first runner and logs a warning instead of throwing.
        CoroutineManager.Initialize();
        Assert.Same(runner, CoroutineManager.Instance);
        Assert.Equal(["Duplicate initialize CoroutineManager"], world.Log.TextsOf(LogLevel.Warning));
        Assert.Equal("CoroutineManager", runner.SceneObject.Name);

        var ticks = new int[2];
        IEnumerator Tick(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        var byHandle = runner.Run(Tick(0));
        var enumerator = Tick(1);
        runner.Run(enumerator);
        // No frame has been stepped yet: Run itself carries a routine to its first yield, hence
        // one tick each.
        Assert.Equal([1, 1], ticks);
        runner.Terminate(byHandle);
        runner.Terminate(enumerator);
        // The cast picks the overload taking a handle; a null handle must be accepted without an
        // exception.
        runner.Terminate((Routine?)null);
        world.StepFrames(2);
        Assert.Equal([1, 1], ticks);
    });
}
