/*
 * Checks when routines resume, how they end and what happens to them when their owner goes away. A
 * test starts iterators on a Host inside HeadlessRunner.Run and moves time only with
 * world.StepFrames, so the results are exact frame numbers. The frame count is 0 before the first
 * step, and a frame lasts 1/60 s, so a wait of 0.05 s ends on the third frame. Iterators write
 * entries such as "a@3" to a list, which pins both the order and the frame of a resume.
 */
using System.Collections;

namespace VaultRunner.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it only gives routines an owner that can be disabled, deactivated
    /// or destroyed.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// "before" is logged during StartRoutine itself, because a routine runs up to its first yield
    /// at once; the second entry carries the frame in which the wait ended.
    /// </summary>
    private static IEnumerator Record(List<string> log, object? wait, string tag = "resumed")
    {
        log.Add("before");
        yield return wait;
        log.Add($"{tag}@{Time.FrameCount}");
    }

    /// <summary>
    /// The last column is the frame on which the wait ends when it is yielded in frame 0. The
    /// middle one is a factory, so the wait object is made inside the running world and not when
    /// the rows are listed. No row goes below 1: a zero, very short or already fulfilled wait still
    /// takes one frame, and a value the engine does not know counts as a wait for the next frame.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> WaitKinds => new()
    {
        { "next frame", () => null, 1 },
        { "unknown value", () => "text", 1 },
        { "3 frames", () => new WaitForFrames(3), 3 },
        { "0 frames", () => new WaitForFrames(0), 1 },
        { "0.1 scaled s", () => new WaitForSeconds(0.1f), 6 },
        { "1 scaled s", () => new WaitForSeconds(1f), 60 },
        { "shorter than a frame", () => new WaitForSeconds(0.001f), 1 },
        { "zero seconds", () => new WaitForSeconds(0f), 1 },
        { "0.05 real s", () => new WaitForSecondsRealtime(0.05f), 3 },
        { "real, shorter than a frame", () => new WaitForSecondsRealtime(0.0001f), 1 },
        { "condition already true", () => new WaitUntil(() => true), 1 },
        { "condition on frame", () => new WaitUntil(() => Time.FrameCount >= 4), 4 },
        { "while on frame", () => new WaitWhile(() => Time.FrameCount < 5), 5 },
        { "end of frame", () => new WaitForEndOfFrame(), 1 },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void StartRunsToFirstWaitThenEachWaitResumesOnItsFrame(string kind, Func<object?> wait, int frame)
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var r = NewHost().StartRoutine(Record(log, wait()));
            Assert.Equal(["before"], log);
            Assert.False(r.IsDone);
            // Stops one frame short to catch an early resume; for rows with frame 1 this steps
            // nothing.
            world.StepFrames(frame - 1);
            Assert.True(log.Count == 1, $"{kind} resumed early: {string.Join(",", log)}");
            world.StepFrames(1);
            Assert.Equal(["before", $"resumed@{frame}"], log);
            Assert.True(r.IsDone);
            // A finished routine must also leave the world's list, not only report that it is
            // done.
            Assert.Equal(0, world.Routines.Count);
        });
    }

    /// <summary>
    /// Outer resumes in frame 1 and starts three routines there, which log "before" at once. Only
    /// end-of-frame waits may still end in frame 1, since that phase lies ahead; outer comes first
    /// there, having been started first. The null and the very short wait end in frame 2, before
    /// the end-of-frame phase in which outer resumes again.
    /// </summary>
    [Fact]
    public void WaitsYieldedInsideAFrameNeverEndInThatFrame()
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var host = NewHost();
            IEnumerator Outer()
            {
                yield return null; // resumes in the routine phase of frame 1
                host.StartRoutine(Record(log, null, "inner-null"));
                host.StartRoutine(Record(log, new WaitForSeconds(0.0001f), "inner-short"));
                host.StartRoutine(Record(log, new WaitForEndOfFrame(), "inner-end"));
                yield return new WaitForEndOfFrame();
                log.Add($"outer-end@{Time.FrameCount}");
                yield return new WaitForEndOfFrame(); // yielded at the end of frame 1: frame 2's end
                log.Add($"outer-end2@{Time.FrameCount}");
            }
            host.StartRoutine(Outer());
            world.StepFrames(2);
            Assert.Equal(
                ["before", "before", "before", "outer-end@1", "inner-end@1", "inner-null@2", "inner-short@2", "outer-end2@2"],
                log);
        });
    }

    [Fact]
    public void NestedIteratorsRunToCompletionAndRoutinesWaitOnOtherRoutines()
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var host = NewHost();
            IEnumerator Child(string name, int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    yield return null;
                }
                log.Add($"{name}-done@{Time.FrameCount}");
            }
            IEnumerator Parent()
            {
                // A yielded iterator is entered at once as part of this routine: its two waits end
                // in frames 1 and 2, and the parent goes on in frame 2 without losing a frame.
                yield return Child("nested", 2);
                log.Add($"after-nested@{Time.FrameCount}");
                // A started routine runs on its own. Begun in frame 2, it waits through frames 3,
                // 4 and 5, and the parent waiting on its handle goes on one frame later, in frame
                // 6.
                yield return host.StartRoutine(Child("other", 3));
                log.Add($"after-other@{Time.FrameCount}");
            }
            host.StartRoutine(Parent());
            world.StepFrames(6);
            Assert.Equal(["nested-done@2", "after-nested@2", "other-done@5", "after-other@6"], log);
        });
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsAndFixedStepsButNotRealWaits()
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var host = new SceneObject("h").AddComponent<FixedCounter>();
            host.StartRoutine(Record(log, new WaitForSeconds(0.05f), "scaled"));
            host.StartRoutine(Record(log, new WaitForSecondsRealtime(0.05f), "real"));
            // No frame has passed since the waits began, so the scaled one still has its full 0.05
            // s to go when time stops.
            world.Time.TimeScale = 0;
            world.StepFrames(30);
            Assert.Equal(["before", "before", "real@3"], log);
            Assert.Equal(0, host.fixedSteps);
            world.Time.TimeScale = 1;
            world.StepFrames(3);
            // The 30 frozen frames count in FrameCount but not in the wait: 30 + 3 frames of 1/60
            // s gives 33.
            Assert.Equal("scaled@33", log[^1]);
            Assert.True(host.fixedSteps is 2 or 3, $"{host.fixedSteps} fixed steps in 0.05 s");
        });
    }

    /// <summary>
    /// Counts fixed steps, so the test can see that they stop along with scaled time.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int fixedSteps;

        protected override void FixedUpdate() => fixedSteps++;
    }

    /// <summary>
    /// Both loops yield the same WaitForSeconds. The time at which a wait ends must therefore
    /// belong to the waiting routine: a, started in frame 0, resumes in frames 3 and 6, and b,
    /// started in frame 1, in frames 4 and 7. An end time shared through the object would let one
    /// loop shift the other.
    /// </summary>
    [Fact]
    public void OneWaitInstanceServesRoutinesStartedAtDifferentTimes()
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var host = NewHost();
            var wait = new WaitForSeconds(0.05f);
            IEnumerator Loop(string name)
            {
                while (true)
                {
                    yield return wait;
                    log.Add($"{name}@{Time.FrameCount}");
                }
            }
            host.StartRoutine(Loop("a"));
            world.StepFrames(1);
            host.StartRoutine(Loop("b"));
            world.StepFrames(6);
            Assert.Equal(["a@3", "b@4", "a@6", "b@7"], log);
        });
    }

    /// <summary>
    /// The ways in which a routine can be stopped from outside, used as rows of RoutinesStop.
    /// </summary>
    public enum StopWay
    {
        Handle,
        StopAll,
        Deactivate,
        DeactivateParent,
        DestroyObject,
        DestroyComponent,
        DestroyImmediate,
    }

    [Theory]
    [InlineData(StopWay.Handle, 1)]
    [InlineData(StopWay.StopAll, 1)]
    [InlineData(StopWay.Deactivate, 1)]
    [InlineData(StopWay.DeactivateParent, 1)]
    [InlineData(StopWay.DestroyObject, 2)] // the destroy takes effect at the end of the frame
    [InlineData(StopWay.DestroyComponent, 2)]
    [InlineData(StopWay.DestroyImmediate, 1)]
    public void RoutinesStop(StopWay way, int ticksSeen)
    {
        HeadlessRunner.Run(world =>
        {
            var parent = new SceneObject("parent");
            // The host sits below a parent so that deactivating or destroying the parent is seen
            // to reach the child's routines.
            var host = NewHost("child");
            host.Transform.SetParent(parent.Transform);
            var ticks = 0;
            IEnumerator Tick()
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            var r = host.StartRoutine(Tick());
            var other = new SceneObject("other").AddComponent<Host>();
            var untouched = other.StartRoutine(Tick());
            switch (way)
            {
                case StopWay.Handle: host.StopRoutine(r); break;
                case StopWay.StopAll: host.StopAllRoutines(); break;
                case StopWay.Deactivate: host.SceneObject.SetActive(false); break;
                case StopWay.DeactivateParent: parent.SetActive(false); break;
                case StopWay.DestroyObject: EngineObject.Destroy(parent); break;
                case StopWay.DestroyComponent: EngineObject.Destroy(host); break;
                case StopWay.DestroyImmediate: EngineObject.DestroyImmediate(host.SceneObject); break;
            }
            // Both routines have ticked once by now, so this is 2. Three frames add 3 from
            // 'other'. A routine stopped at once leaves ticks at 5, and 5 − 3 − 1 = 1; a destroy
            // lets it tick once more in the next frame, and 6 − 3 − 1 = 2.
            var otherTicksBefore = ticks;
            world.StepFrames(3);
            // 'other' ticks once at start and once per frame; the rest is the stopped routine's
            Assert.Equal(ticksSeen, ticks - 3 - (otherTicksBefore - 1));
            Assert.True(r.IsDone);
            Assert.False(untouched.IsDone);
            if (way is StopWay.Deactivate or StopWay.DeactivateParent)
            {
                // reactivating does not bring a stopped routine back
                parent.SetActive(true);
                host.SceneObject.SetActive(true);
                // Only 'other' should still be running, so two frames must add exactly two ticks.
                var before = ticks;
                world.StepFrames(2);
                Assert.Equal(2, ticks - before);
            }
        });
    }

    /// <summary>
    /// The ways in which the routine of the next test ends: by itself, stopped from inside or
    /// outside, or through an exception in its body or in its wait condition.
    /// </summary>
    public enum Ending
    {
        RunsOut,
        StoppedByHandle,
        StoppedFromItsOwnStep,
        StopAll,
        OwnerDeactivated,
        OwnerDestroyed,
        Throws,
        ConditionThrows,
    }

    /// <summary>A routine that waits two frames and then ends as the row says: waiting in between, the state of that ending after.</summary>
    [Theory]
    [InlineData(Ending.RunsOut, RoutineState.Finished)]
    [InlineData(Ending.StoppedByHandle, RoutineState.Stopped)]
    [InlineData(Ending.StoppedFromItsOwnStep, RoutineState.Stopped)]
    [InlineData(Ending.StopAll, RoutineState.Stopped)]
    [InlineData(Ending.OwnerDeactivated, RoutineState.Stopped)]
    [InlineData(Ending.OwnerDestroyed, RoutineState.Stopped)]
    [InlineData(Ending.Throws, RoutineState.Faulted)]
    [InlineData(Ending.ConditionThrows, RoutineState.Faulted)]
    public void TheHandleTellsWhetherTheRoutineWaitsRunsOrHowItEnded(Ending ending, RoutineState final)
    {
        HeadlessRunner.Run(world =>
        {
            var host = NewHost();
            // Body captures this variable, which is filled only when StartRoutine returns. The
            // part of Body before its first yield already runs during that call, so it must not
            // read self.
            Routine? self = null;
            var seenWhileStepping = new List<RoutineState>();
            IEnumerator Body()
            {
                yield return null;
                seenWhileStepping.Add(self!.State);
                // The exception comes from the engine asking the condition, not from the
                // iterator's own code, and must fault the routine just the same.
                yield return ending == Ending.ConditionThrows ? new WaitUntil(() => throw new InvalidOperationException("bad condition")) : null;
                seenWhileStepping.Add(self!.State);
                switch (ending)
                {
                    case Ending.Throws:
                        throw new InvalidOperationException("boom");
                    case Ending.StoppedFromItsOwnStep:
                        host.StopRoutine(self);
                        // StopRoutine cannot interrupt the step that called it, so the iterator
                        // runs on to this yield; being stopped, it is not resumed after it.
                        yield return null;
                        break;
                    case Ending.RunsOut:
                        yield break;
                }
                // Reached when the owner is destroyed, as the destroy waits for the end of the
                // frame and the body steps once more in frame 2. The wait is far longer than the
                // frames stepped, so the routine cannot run out by itself and report Finished.
                yield return new WaitForFrames(100);
            }
            self = host.StartRoutine(Body());
            Assert.Equal(RoutineState.Waiting, self.State);
            Assert.False(self.IsDone);
            world.StepFrames(1);
            // The second wait was yielded in frame 1 and is not examined in that frame, so even
            // the row with the throwing condition is still waiting here.
            Assert.Equal(RoutineState.Waiting, self.State);
            switch (ending)
            {
                case Ending.StoppedByHandle: host.StopRoutine(self); break;
                case Ending.StopAll: host.StopAllRoutines(); break;
                case Ending.OwnerDeactivated: host.SceneObject.SetActive(false); break;
                case Ending.OwnerDestroyed: EngineObject.Destroy(host.SceneObject); break;
            }
            world.StepFrames(3);
            Assert.Equal(final, self.State);
            Assert.True(self.IsDone);
            Assert.All(seenWhileStepping, s => Assert.Equal(RoutineState.Running, s));
            // A fault must be reported to the world's errors, while finishing or being stopped
            // must leave them empty.
            Assert.Equal(final == RoutineState.Faulted, world.Errors.All.Any());
        });
    }

    /// <summary>
    /// A refused start still returns a handle, in the state Stopped. A routine waiting on one that
    /// throws is resumed rather than faulted with it, and can read the outcome from the handle.
    /// </summary>
    [Fact]
    public void ARoutineThatCannotStartIsStoppedAndOneWaitingOnAnotherSeesItsEnd()
    {
        HeadlessRunner.Run(world =>
        {
            var host = NewHost();
            var asleep = NewHost("asleep");
            asleep.SceneObject.SetActive(false);
            Assert.Equal(RoutineState.Stopped, asleep.StartRoutine(Record([], null)).State);
            IEnumerator Failing()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var failing = host.StartRoutine(Failing());
            // Stays null if the watcher is never resumed, which the final assertion would then
            // show.
            RoutineState? seen = null;
            IEnumerator Watch()
            {
                yield return failing;
                seen = failing.State;
            }
            host.StartRoutine(Watch());
            world.StepFrames(3);
            Assert.Equal(RoutineState.Faulted, seen);
        });
    }

    /// <summary>
    /// Unlike deactivating the object, switching off Enabled leaves routines alone. The yield comes
    /// before the count, so the start adds nothing and three frames give exactly 3.
    /// </summary>
    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsRoutinesRunning()
    {
        HeadlessRunner.Run(world =>
        {
            var host = NewHost();
            var ticks = 0;
            IEnumerator Tick()
            {
                while (true)
                {
                    yield return null;
                    ticks++;
                }
            }
            host.StartRoutine(Tick());
            host.Enabled = false;
            world.StepFrames(3);
            Assert.Equal(3, ticks);
        });
    }

    [Fact]
    public void StartingOnAnInactiveObjectReportsAndReturnsADoneHandle()
    {
        HeadlessRunner.Run(world =>
        {
            var host = NewHost();
            host.SceneObject.SetActive(false);
            var ran = false;
            IEnumerator Body()
            {
                ran = true;
                yield break;
            }
            // Calling Body() only creates the iterator; its code runs when it is first stepped. So
            // ran staying false shows that StartRoutine refused before taking a single step.
            var r = host.StartRoutine(Body());
            Assert.True(r.IsDone);
            Assert.False(ran);
            Assert.Contains("inactive", Assert.Single(world.Log.TextsOf(LogLevel.Error)));
        });
    }

    /// <summary>
    /// One routine throws in its body and another in its wait condition. Neither exception may
    /// leave StepFrames or cost the third routine a tick, and both must appear in the world's
    /// errors.
    /// </summary>
    [Fact]
    public void AFailingRoutineEndsAndIsReportedWhileOthersGoOn()
    {
        HeadlessRunner.Run(world =>
        {
            var host = NewHost();
            var ticks = 0;
            IEnumerator Failing()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            IEnumerator Tick()
            {
                while (true)
                {
                    yield return null;
                    ticks++;
                }
            }
            var failing = host.StartRoutine(Failing());
            host.StartRoutine(Tick());
            IEnumerator BadCondition()
            {
                yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
            }
            var bad = host.StartRoutine(BadCondition());
            world.StepFrames(3);
            Assert.True(failing.IsDone);
            Assert.True(bad.IsDone);
            Assert.Equal(3, ticks);
            // Sorting by length, 4 characters before 13, keeps the check independent of the order
            // in which the two were reported.
            Assert.Equal(["boom", "bad condition"], world.Errors.All.Select(e => e.Message).OrderBy(m => m.Length).ToArray());
        });
    }

    /// <summary>
    /// The global runner is an ordinary scene object that can be found by name and is marked to
    /// outlive scene changes. Reading Global returns the same runner until its object is destroyed,
    /// and a different one after that.
    /// </summary>
    [Fact]
    public void GlobalRunnerSurvivesAndIsReplacedWhenDestroyed()
    {
        HeadlessRunner.Run(world =>
        {
            var runner = RoutineRunner.Global;
            Assert.Same(runner, RoutineRunner.Global);
            Assert.True(runner.SceneObject.DontDestroyOnLoad);
            Assert.Same(runner.SceneObject, world.Find(RoutineRunner.ObjectName));
            var ticks = 0;
            IEnumerator Tick()
            {
                while (true)
                {
                    yield return null;
                    ticks++;
                }
            }
            runner.StartRoutine(Tick());
            world.StepFrames(2);
            Assert.Equal(2, ticks);
            EngineObject.Destroy(runner.SceneObject);
            // The destroy takes effect at the end of a frame, so one has to pass before Global is
            // asked again.
            world.StepFrames(1);
            Assert.NotSame(runner, RoutineRunner.Global);
        });
    }
}
