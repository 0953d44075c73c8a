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

        DebugManager.Switch();
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.ErrorInfoList);
        DebugManager.Switch();
        Assert.False(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.ErrorInfoList);
    });

    [Fact]
    public void FrameRateShowsZeroUntilTheFirstHalfSecond() => HeadlessRunner.Run(world =>
    {
        var fps = new SceneObject("FPS").AddComponent<ShowFPS>();
        Assert.Equal(100, Application.TargetFrameRate);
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
        Assert.Equal([1, 1], ticks);
        runner.Terminate(byHandle);
        runner.Terminate(enumerator);
        runner.Terminate((Routine?)null);
        world.StepFrames(2);
        Assert.Equal([1, 1], ticks);
    });
}
