/*
 * Pins down when a behaviour's hooks run: on adding, activating, enabling and destroying, and
 * during frames that the tests step by hand. A test gets its world from HeadlessRunner.Run and
 * drives it with Step, which takes the frame's length, or StepFrames, whose frames last 1/60 s.
 * Probe, Walker and PhaseProbe write what they get into string lists, which the tests compare with
 * the exact order expected. The lists can be swapped or shared, so that several objects write one
 * common record. The later tests count fixed steps, which come every 0.02 s of scaled time unless
 * a test sets another length.
 */
using System.Collections;

namespace VaultRunner.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Settable, so that several probes can write into one list and a probe can be switched to
        /// another list in the middle of a frame.
        /// </summary>
        public List<string> Calls { get; set; } = new();
        /// <summary>
        /// Goes before the hook's name as "child:update"; left empty, the bare name is written. It
        /// can only be set after AddComponent returns, so awake and enable are written without it.
        /// </summary>
        public string label = "";

        private void Add(string what) => Calls.Add(label.Length == 0 ? what : $"{label}:{what}");

        protected override void Awake() => Add("awake");
        protected override void OnEnable() => Add("enable");
        protected override void Start() => Add("start");
        protected override void FixedUpdate() => Add("fixed");
        protected override void Update() => Add("update");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void AwakeRunsInsideAddAndStartRunsOnceBeforeTheFirstFixedUpdate()
    {
        HeadlessRunner.Run(world =>
        {
            var p = new SceneObject("a").AddComponent<Probe>();
            Assert.Equal(["awake", "enable"], p.Calls);
            // With a step of 0.02 s, 0.045 s holds two steps and leaves 0.005 s over. The next
            // frame's 0.01 s brings that to 0.015 s, still short of a third step.
            world.Step(0.045f); // two fixed steps in this frame
            Assert.Equal(["awake", "enable", "start", "fixed", "fixed", "update"], p.Calls);
            world.Step(0.01f); // no fixed step
            Assert.Equal(["awake", "enable", "start", "fixed", "fixed", "update", "update"], p.Calls);
        });
    }

    [Fact]
    public void InactiveObjectsAwakeAtFirstActivationAndDisabledBehavioursDoNotStart()
    {
        HeadlessRunner.Run(world =>
        {
            var o = new SceneObject("a");
            // Must come before the probe is added: on an active object, awake and enable would run
            // inside AddComponent.
            o.SetActive(false);
            var sleeping = o.AddComponent<Probe>();
            Assert.Empty(NoFixed(sleeping));
            var active = new SceneObject("b");
            var disabled = active.AddComponent<Probe>();
            // Awake and enable have already run inside the add, so this brings a disable. Start is
            // still owed and waits until the behaviour is enabled again.
            disabled.Enabled = false;
            world.StepFrames(1);
            Assert.Empty(NoFixed(sleeping));
            Assert.Equal(["awake", "enable", "disable"], NoFixed(disabled));

            o.SetActive(true);
            Assert.Equal(["awake", "enable"], NoFixed(sleeping));
            // Enabling gives a second enable but no second awake; the start held back so far then
            // comes in the next frame, just before the first update.
            disabled.Enabled = true;
            world.StepFrames(1);
            Assert.Equal(["awake", "enable", "start", "update"], NoFixed(sleeping));
            Assert.Equal(["awake", "enable", "disable", "enable", "start", "update"], NoFixed(disabled));

            // Off and on again between two frames gives one disable and one enable, and neither
            // awake nor start is repeated.
            o.SetActive(false);
            o.SetActive(true);
            world.StepFrames(1);
            Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update"], NoFixed(sleeping));
        });
    }

    [Fact]
    public void DestroyIsDeferredToFrameEndAndRunsChildrenHooksFirst()
    {
        HeadlessRunner.Run(world =>
        {
            var calls = new List<string>();
            var parent = new SceneObject("Parent");
            var child = new SceneObject("Child");
            child.Transform.SetParent(parent.Transform);
            var grandchild = new SceneObject("Grandchild");
            grandchild.Transform.SetParent(child.Transform);
            foreach (var (o, label) in new[] { (parent, "parent"), (child, "child"), (grandchild, "grandchild") })
            {
                var p = o.AddComponent<Probe>();
                // Set after the add, so awake and enable went to the probe's own list and the
                // shared one begins with the first frame.
                p.label = label;
                p.Calls = calls;
            }
            world.StepFrames(1);
            // Drops what the first frame wrote, so that the list holds only what follows the
            // destroy.
            calls.Clear();

            EngineObject.Destroy(parent);
            Assert.True(IsNone(parent));
            Assert.True(IsNone(child)); // children go with the parent
            // "is null" tests the reference itself and passes by the engine's own equality, which
            // already calls this object none.
            Assert.False(parent is null);
            // Until the frame ends the hierarchy is whole: the objects are found by name and
            // through their parent, and no hook has run yet.
            Assert.Same(parent, world.Find("Parent"));
            Assert.Same(grandchild, SceneObject.Find("Grandchild"));
            Assert.Same(child.Transform, parent.Transform.Find("Child"));
            Assert.Empty(calls);

            world.StepFrames(1);
            // The three still update in this frame, parent first. The teardown then goes from the
            // deepest object up, each one getting disable and destroy before its parent's turn.
            // Fixed steps are filtered out, since the two frames add up to 0.033 s and one step
            // falls due.
            Assert.Equal(
                ["parent:update", "child:update", "grandchild:update",
                 "grandchild:disable", "grandchild:destroy", "child:disable", "child:destroy", "parent:disable", "parent:destroy"],
                calls.Where(c => !c.EndsWith(":fixed")));
            Assert.Null(world.Find("Parent"));
            Assert.Null(world.Find("Grandchild"));
            Assert.DoesNotContain(parent, world.Roots);
        });
    }

    [Fact]
    public void AnObjectDestroyedAtOnceLeavesItsPendingSiblingsFoundAndInPlace()
    {
        HeadlessRunner.Run(world =>
        {
            // destroyed objects all equal none, so the engine's lists must not mistake one for another
            var pendingRoot = new SceneObject("PendingRoot");
            var goneRoot = new SceneObject("GoneRoot");
            var parent = new SceneObject("Parent");
            var first = new SceneObject("First");
            var second = new SceneObject("Second");
            var third = new SceneObject("Third");
            foreach (var child in new[] { first, second, third })
            {
                child.Transform.SetParent(parent.Transform);
            }

            // Three objects are left pending and two are destroyed at once. All five equal none,
            // so a removal that compared with the engine's equality could take out First in place
            // of Third.
            EngineObject.Destroy(pendingRoot);
            EngineObject.Destroy(first);
            EngineObject.Destroy(second);
            EngineObject.DestroyImmediate(goneRoot);
            EngineObject.DestroyImmediate(third);

            Assert.Same(pendingRoot, world.Find("PendingRoot"));
            Assert.Null(world.Find("GoneRoot"));
            // Looked for by reference, because PendingRoot is still among the roots and equals
            // none just as GoneRoot does.
            Assert.DoesNotContain(world.Roots, r => ReferenceEquals(r, goneRoot));
            Assert.Same(first.Transform, parent.Transform.Find("First"));
            Assert.Same(second.Transform, parent.Transform.Find("Second"));
            Assert.Null(parent.Transform.Find("Third"));
            // Third has left the list and the two pending children keep their places, 0 and 1, in
            // a list of two.
            Assert.Equal((0, 1, 2), (first.Transform.GetSiblingIndex(), second.Transform.GetSiblingIndex(), parent.Transform.ChildCount));
            // Reordering must also tell the pending ones apart: moving Second has to put Second at
            // index 0, not First, which equals none as well.
            second.Transform.SetAsFirstSibling();
            Assert.Same(second.Transform, parent.Transform.GetChild(0));

            world.StepFrames(1);
            Assert.Null(world.Find("PendingRoot"));
            Assert.Equal(0, parent.Transform.ChildCount);
        });
    }

    [Fact]
    public void AChildMovedOutOfADestroyedParentGoesAtTheEndOfTheFrameToo()
    {
        HeadlessRunner.Run(world =>
        {
            var parent = new SceneObject("Parent");
            var child = new SceneObject("Child");
            child.Transform.SetParent(parent.Transform);
            var elsewhere = new SceneObject("Elsewhere");
            var probe = child.AddComponent<Probe>();
            world.StepFrames(1);
            EngineObject.Destroy(parent);
            Assert.True(IsNone(child));

            // The child was marked together with its parent, and a new parent does not lift the
            // mark. The end of the frame must therefore find it under Elsewhere and take it out of
            // that child list.
            child.Transform.SetParent(elsewhere.Transform);
            world.StepFrames(1);

            Assert.Equal("destroy", probe.Calls[^1]);
            Assert.Null(world.Find("Child"));
            Assert.Equal(0, elsewhere.Transform.ChildCount);
            // Counted after the destroy hook, so any hook that still reached the probe would
            // change the number.
            var calls = probe.Calls.Count;
            world.StepFrames(2);
            Assert.Equal(calls, probe.Calls.Count); // no update after its destroy
        });
    }

    [Fact]
    public void TimedAndImmediateDestroys()
    {
        HeadlessRunner.Run(world =>
        {
            var later = new SceneObject("later").AddComponent<Probe>();
            var now = new SceneObject("now").AddComponent<Probe>();
            var component = new SceneObject("keeps").AddComponent<Probe>();
            // Three ways to destroy are compared: an object after a delay, an object within the
            // call, and further down a component alone.
            EngineObject.Destroy(later.SceneObject, 0.1f);
            EngineObject.DestroyImmediate(now.SceneObject);
            // DestroyImmediate runs disable and destroy before it returns. There is no start in
            // the list because no frame has run yet.
            Assert.Equal(["awake", "enable", "disable", "destroy"], now.Calls);
            Assert.Null(world.Find("now"));
            EngineObject.Destroy(component);

            // Five frames make 0.083 s, short of the 0.1 s asked for, so the object must be
            // neither marked nor gone.
            world.StepFrames(5);
            Assert.False(IsNone(later));
            Assert.Same(later.SceneObject, world.Find("later"));
            world.StepFrames(1); // 6 frames of 1/60 s make 0.1 s
            Assert.Null(world.Find("later"));
            Assert.Equal("destroy", later.Calls[^1]);

            Assert.NotNull(world.Find("keeps")); // destroying a component leaves its object
            Assert.Null(component.SceneObject.GetComponent<Probe>());
            Assert.Equal(["disable", "destroy"], component.Calls.Where(c => c != "fixed").Skip(4)); // awake, enable, start, update
            var calls = component.Calls.Count;
            world.StepFrames(2);
            Assert.Equal(calls, component.Calls.Count); // gone: no more hooks
        });
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            // The service adds a hook for each frame phase when it is attached, so it has to be
            // fetched before the frame that is recorded.
            var hooks = world.GetService<PhaseHooks>();
            hooks.log = log;
            var victim = new SceneObject("victim").AddComponent<Probe>();
            victim.label = "victim";
            // The victim starts with a list of its own, which keeps its start, fixed step and
            // update out of the common log. PhaseProbe hands it the common log during its own
            // update, so only the victim's disable and destroy show there.
            victim.Calls = new List<string>();
            var phases = new SceneObject("phases").AddComponent<PhaseProbe>();
            phases.log = log;
            phases.victim = victim;
            IEnumerator Routine()
            {
                // This wait ends in the routine phase of the very frame stepped below, after the
                // updates; the second wait ends in that same frame too, once rendering is done.
                yield return null;
                log.Add("routine:next-frame");
                yield return new WaitForEndOfFrame();
                log.Add("routine:end-of-frame");
            }
            phases.StartRoutine(Routine());
            world.Post(() => log.Add("posted"));
            world.RenderRequested = true;
            world.Step(0.02f); // exactly one fixed step
            // Gives the whole order of a frame. A phase's hook comes after the phase's own work,
            // as "update" before "hook:Update", and the victim destroyed during update goes only
            // after the end-of-frame hook.
            Assert.Equal(
                ["posted", "hook:Messages", "start", "fixed", "hook:FixedStep", "update", "hook:Update", "routine:next-frame", "hook:Routines",
                 "late", "hook:LateUpdate", "hook:Render", "routine:end-of-frame", "hook:EndOfFrame", "disable", "destroy", "hook:AfterDestroy"],
                log);
            // A request holds for one frame: the world clears it, and the second frame runs
            // without the render phase.
            Assert.False(world.RenderRequested);
            log.Clear();
            world.Step(0.01f);
            Assert.DoesNotContain("hook:Render", log);
        });
    }

    /// <summary>Five in a row, "a" to "e"; "b" acts on one of them in its update of the first frame.</summary>
    private sealed class Walker : Behaviour
    {
        public List<string> log = new();
        public Action? act;

        protected override void Update()
        {
            log.Add(SceneObject.Name);
            // Cleared before it is called, so that an act that throws is not repeated in the next
            // frame, which would add a second error.
            var a = act;
            act = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// The first string is who updates in the frame where b acts, the second who updates in the
    /// frame after. Disabling d, which is still to come, gives "a b c e" at once; disabling a,
    /// which has already run, leaves the first frame whole and shows only in the second, "b c d e".
    /// With re-enable, d loses its turn and comes back at the end: "a b c e d".
    /// </summary>
    [Theory]
    [InlineData("disable", "d", "a b c e", "a b c e", 0)]
    [InlineData("disable", "a", "a b c d e", "b c d e", 0)]
    [InlineData("disable", "b", "a b c d e", "a c d e", 0)]
    [InlineData("deactivate", "d", "a b c e", "a b c e", 0)]
    [InlineData("deactivate", "a", "a b c d e", "b c d e", 0)]
    [InlineData("destroy", "d", "a b c d e", "a b c e", 0)] // deferred: it still runs this frame
    [InlineData("destroy-now", "d", "a b c e", "a b c e", 0)]
    [InlineData("destroy-now", "b", "a b c d e", "a c d e", 0)]
    [InlineData("re-enable", "d", "a b c e", "a b c e d", 0)] // live again during the pass: from the next pass, last
    [InlineData("re-enable", "b", "a b c d e", "a c d e b", 0)]
    [InlineData("reactivate", "a", "a b c d e", "b c d e a", 0)]
    [InlineData("grow-disable", "d", "a b c e", "a b c e", 0)] // the list grows past its room, then one is taken out
    [InlineData("throw", "b", "a b c d e", "a b c d e", 1)]
    [InlineData("disable-throw", "b", "a b c d e", "a c d e", 1)]
    [InlineData("destroy-now-throw", "b", "a b c d e", "a c d e", 1)]
    public void TheUpdatePassSeesChangesMadeDuringIt(string action, string target, string first, string second, int errors)
    {
        HeadlessRunner.Run(world =>
        {
            var log = new List<string>();
            var lines = new List<string>();
            // Collects the text of reported errors, so that an exception thrown in an update can
            // be checked by its wording while the frame goes on.
            world.Errors.Sink = (text, _) => lines.Add(text);
            var row = "abcde".Select(c =>
            {
                var w = new SceneObject(c.ToString()).AddComponent<Walker>();
                w.log = log;
                return w;
            }).ToDictionary(w => w.SceneObject.Name);
            // Gets the starts done and shows the row its normal pass, so that the recorded frames
            // differ only by what b does.
            world.StepFrames(1);
            log.Clear();
            var t = row[target];
            // The act runs inside b's own update, after a and b have written their names and
            // before c, d and e have.
            row["b"].act = () => Act(action, row[target]);
            world.StepFrames(1);
            Assert.Equal(first, string.Join(' ', log));
            log.Clear();
            world.StepFrames(1);
            Assert.Equal(second, string.Join(' ', log));
            Assert.Equal(errors, world.Errors.All.Count);
            // Rows without an error pass this with an empty list. In the others the line must name
            // the exception, the object and the behaviour type.
            Assert.All(lines, l => Assert.Equal("InvalidOperationException in b (Walker): boom", l));
        });

        static void Act(string action, Walker t)
        {
            switch (action)
            {
                case "disable":
                    t.Enabled = false;
                    break;
                case "deactivate":
                    t.SceneObject.SetActive(false);
                    break;
                case "destroy":
                    EngineObject.Destroy(t.SceneObject);
                    break;
                case "destroy-now":
                    EngineObject.DestroyImmediate(t.SceneObject);
                    break;
                case "re-enable":
                    // Switching off and on within one call still costs the place in the pass: the
                    // behaviour is taken out, then joins as the last.
                    t.Enabled = false;
                    t.Enabled = true;
                    break;
                case "reactivate":
                    t.SceneObject.SetActive(false);
                    t.SceneObject.SetActive(true);
                    break;
                case "grow-disable":
                    for (var i = 0; i < 100; i++)
                    {
                        new SceneObject("more").AddComponent<Walker>(); // each with a log of its own
                    }
                    t.Enabled = false;
                    break;
                case "throw":
                    throw new InvalidOperationException("boom");
                case "disable-throw":
                    t.Enabled = false;
                    throw new InvalidOperationException("boom");
                case "destroy-now-throw":
                    // Takes the component alone, not its object as destroy-now does, and then
                    // throws from the update of the component just destroyed. The error line must
                    // still name b and Walker.
                    EngineObject.DestroyImmediate(t);
                    throw new InvalidOperationException("boom");
            }
        }
    }

    /// <summary>
    /// The count is delta times scale divided by 0.02: 0.04 s at half speed is 0.02 s, one step,
    /// and scale 0 gives none whatever the delta.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.04f, 0.5f, 1)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(5f, 1f, 8)] // a long frame: the steps are capped
    public void FixedStepsComeFromScaledTime(float delta, float scale, int steps)
    {
        HeadlessRunner.Run(world =>
        {
            var p = new SceneObject("p").AddComponent<Probe>();
            world.Time.TimeScale = scale;
            world.Step(delta);
            Assert.Equal(steps, p.Calls.Count(c => c == "fixed"));
        });
    }

    // frames taken first, time scale -> the real seconds the world says its next fixed step is away
    [Theory]
    [InlineData(0.013f, 1f, 0.007)]
    [InlineData(0.031f, 1f, 0.009)]
    [InlineData(0.013f, 0.5f, 0.027)]
    public void TheNextFixedStepIsDueWhenTheWorldSaysAndNotBefore(float first, float scale, double expected)
    {
        HeadlessRunner.Run(world =>
        {
            var p = new SceneObject("p").AddComponent<Probe>();
            world.Time.TimeScale = scale;
            world.Step(first);
            var fixedSoFar = p.Calls.Count(c => c == "fixed");
            // The wait is in real seconds. After 0.013 s, 0.007 s are missing; after 0.031 s one
            // step has run and 0.011 s are left over, so 0.009 s are missing. At scale 0.5, 0.013
            // s count as 0.0065 s, and the missing 0.0135 s take 0.027 s of real time.
            var due = world.SecondsToNextFixedStep;
            Assert.Equal(expected, due, 1e-5);

            // a frame a little short of it takes no step; one that reaches it takes one
            world.Step((float)due - 0.0005f);
            Assert.Equal(fixedSoFar, p.Calls.Count(c => c == "fixed"));
            // Makes up the 0.0005 s held back from the frame before, so the two together reach the
            // time the world named.
            world.Step(0.0005f);
            Assert.Equal(fixedSoFar + 1, p.Calls.Count(c => c == "fixed"));
        });
    }

    [Fact]
    public void AWorldStandingStillHasNoFixedStepDue()
    {
        HeadlessRunner.Run(world =>
        {
            world.Time.TimeScale = 0;
            world.Step(0.05f);
            // At scale 0 no scaled time gathers, so no length of real time brings a step nearer
            // and the answer is infinity, not a large number.
            Assert.True(double.IsPositiveInfinity(world.SecondsToNextFixedStep));
        });
    }

    [Fact]
    public void StepsDroppedBySlowFramesAreToldInOneLineASecondWithTheirCount()
    {
        HeadlessRunner.Run(world =>
        {
            // One sixteenth is exact in binary, so 0.75 s is exactly 12 steps and rounding cannot
            // add or lose one.
            world.Time.FixedDeltaTime = 0.0625f;
            // Far above 0.75 s, so that this limit does not shorten the slow frames before their
            // steps are counted.
            world.Time.MaximumDeltaTime = 10;
            var p = new SceneObject("p").AddComponent<Probe>();
            // frames of 0.75 s hold 12 steps each: 8 run, 4 are dropped
            for (var i = 0; i < 4; i++)
            {
                world.Step(0.75f);
            }
            Assert.Equal(32, p.Calls.Count(c => c == "fixed"));
            // The first line comes at 0.75 s with 4 steps. At 1.5 s less than a second has passed
            // since, so those 4 wait and are told at 2.25 s with the next 4, as 8. The last
            // frame's 4, at 3 s, are still untold here.
            Assert.Equal(["running slowly: 4 steps dropped", "running slowly: 8 steps dropped"], world.Log.TextsOf(LogLevel.Warning));

            // fast again: the steps of the last slow frame are told a second after the line before, then nothing
            for (var i = 0; i < 20; i++)
            {
                // Twenty of these make 1.25 s. The second has run out at 3.25 s, within the first
                // few of them, and the last 4 steps are told; the three lines then add up to all
                // 16 dropped.
                world.Step(0.0625f);
            }
            Assert.Equal(["running slowly: 4 steps dropped", "running slowly: 8 steps dropped", "running slowly: 4 steps dropped"], world.Log.TextsOf(LogLevel.Warning));
        });
    }

    /// <summary>
    /// Leaves out the fixed steps, whose number depends on how 1/60 s frames fall on 0.02 s steps:
    /// the first frame has none, the second brings one.
    /// </summary>
    private static IEnumerable<string> NoFixed(Probe p) => p.Calls.Where(c => c != "fixed");

    /// <summary>The engine's null check: a destroyed object equals none.</summary>
    private static bool IsNone(EngineObject o) => o == null;

    private sealed class PhaseHooks : IWorldService
    {
        public List<string> log = new();

        public void Attach(World world)
        {
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                // The lambda reads the log field when the hook runs, not when it is added, so a
                // list assigned after Attach is the one written to.
                world.AddHook(phase, () => log.Add($"hook:{phase}"));
            }
        }
    }

    /// <summary>
    /// Writes the order of its own hooks and, in its first update, destroys the victim, so that the
    /// deferred teardown shows up in the same frame's log.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public List<string> log = new();
        public Probe? victim;

        protected override void Start() => log.Add("start");
        protected override void FixedUpdate() => log.Add("fixed");
        protected override void Update()
        {
            log.Add("update");
            if (victim is not null)
            {
                // Switches list and label before the destroy, so the victim's last two hooks land
                // in the common log as plain "disable" and "destroy". The field is then emptied,
                // so that later updates leave the victim alone.
                victim.Calls = log;
                victim.label = "";
                EngineObject.Destroy(victim.SceneObject);
                victim = null;
            }
        }
        protected override void LateUpdate() => log.Add("late");
    }
}
