/*
 * Checks how tweens and sequences behave over time: easing, delays, loops, callbacks, killing, and
 * what happens when a target is destroyed or a callback throws. Each test passes its body to Run,
 * which hands it to HeadlessRunner with the same options, so time moves on when the body calls
 * StepFrames. The tests build a tween on a new object, step a known number of frames, and compare
 * the value with one worked out by hand. Seconds times eight gives the frame count, so 4 frames
 * are 0.5 s. Linear easing is set wherever the expected value has to be read straight from the
 * elapsed share.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class TweenTests
{
    // an exact binary frame length: 8 frames are one second
    private static readonly WorldOptions eighths = new() { FrameDelta = 0.125f, LogToConsole = false };

    /// <summary>
    /// The body runs against a world built from the shared options. Changing FrameDelta there would
    /// invalidate the frame counts and expected values written out in the tests.
    /// </summary>
    private static void Run(Action<World> body) => HeadlessRunner.Run(eighths, body);

    private static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    [Fact]
    public void LastsItsDurationInScaledTimeAndCompletesOnce()
    {
        Run(world =>
        {
            var t = NewTransform();
            var completed = 0;
            // Four frames are half the duration, so x is 5. After seven frames (0.875 s) the tween
            // still plays, and the eighth lands exactly on 10. The last four frames show that a
            // finished tween does not call back again.
            var tween = t.TweenMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => completed++);
            world.StepFrames(4);
            Assert.Equal(5, t.Position.X, 3);
            world.StepFrames(3);
            Assert.True(tween.IsPlaying);
            world.StepFrames(1);
            Assert.Equal(10, t.Position.X);
            Assert.Equal(1, completed);
            Assert.False(tween.IsActive);
            world.StepFrames(4);
            Assert.Equal(1, completed);
        });
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        Run(world =>
        {
            var t = NewTransform();
            // No ease is set here on purpose. At half time OutQuad gives 1 - (1 - 0.5)² = 0.75,
            // where a linear tween would give 0.5.
            t.TweenMoveX(1, 1);
            world.StepFrames(4);
            Assert.Equal(0.75f, t.Position.X, 4);
        });
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTweensButNotRealTimeOnes()
    {
        Run(world =>
        {
            var scaled = NewTransform("scaled");
            var real = NewTransform("real");
            scaled.TweenMoveX(10, 1).SetEase(Ease.Linear);
            // SetUpdate(true) puts this tween on unscaled time, so with a time scale of 0 it still
            // covers 0.5 s in four frames and reaches 5.
            real.TweenMoveX(10, 1).SetEase(Ease.Linear).SetUpdate(true);
            world.Time.TimeScale = 0;
            world.StepFrames(4);
            Assert.Equal(0, scaled.Position.X);
            Assert.Equal(5, real.Position.X, 3);
            // At half scale four frames add 4 × 0.0625 = 0.25 s, so the scaled tween goes from 0
            // to 2.5. The time spent at scale 0 is not caught up. The real-time tween has had its
            // full second by now.
            world.Time.TimeScale = 0.5f;
            world.StepFrames(4);
            Assert.Equal(2.5f, scaled.Position.X, 3);
            Assert.Equal(10, real.Position.X);
        });
    }

    [Fact]
    public void DelayPostponesTheStartAndTheStartValue()
    {
        Run(world =>
        {
            var t = NewTransform();
            // The delay takes four frames, and the start value is read when it ends, not when the
            // tween is created. Halfway through the move x is therefore 2 + (10 - 2) / 2 = 6; a
            // start value taken at creation would give 5.
            t.TweenMoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
            world.StepFrames(2);
            t.Position = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
            world.StepFrames(2);
            Assert.Equal(2, t.Position.X, 3);
            world.StepFrames(4);
            Assert.Equal(6, t.Position.X, 3);
        });
    }

    /// <summary>
    /// In a yoyo the odd rounds run forwards and the even ones backwards: 1.25 s is a quarter into
    /// the way back, 7.5, and 2.25 s a quarter into the third round, 2.5. Three is an odd number of
    /// rounds, so both loop types end on 10.
    /// </summary>
    public static TheoryData<LoopType, float, float> LoopCases => new()
    {
        // 0 -> 10 in 1 s, three rounds; value after the given seconds
        { LoopType.Restart, 1.25f, 2.5f },
        { LoopType.Restart, 2.5f, 5f },
        { LoopType.Yoyo, 1.25f, 7.5f },
        { LoopType.Yoyo, 2.25f, 2.5f },
        { LoopType.Yoyo, 3f, 10f },
        { LoopType.Restart, 3f, 10f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRestartOrRunBackAndForth(LoopType type, float seconds, float expected)
    {
        Run(world =>
        {
            var t = NewTransform();
            var steps = 0;
            var tween = t.TweenMoveX(10, 1).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
            // The seconds are multiples of 1/8, so the product is a whole number and the cast
            // drops nothing: 2.25 s gives 18 frames.
            world.StepFrames((int)(seconds * 8));
            Assert.Equal(expected, t.Position.X, 3);
            Assert.Equal(seconds >= 3, !tween.IsActive);
            // The step callback runs between rounds and not at the end of the last one, so three
            // rounds give two calls. At 1.25 s it has run once, and at 3 s the count is still 2.
            Assert.Equal(Math.Min(2, (int)seconds), steps);
        });
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        Run(world =>
        {
            var t = NewTransform();
            var completed = false;
            // A loop count of -1 means no end. Eighty frames are 10 s, or twenty rounds of half a
            // second, and the tween is still playing.
            var tween = t.TweenScaleX(2, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
            world.StepFrames(80);
            Assert.True(tween.IsPlaying);
            Assert.False(completed);
            tween.Pause();
            // The value is read after Pause, so three frames without change prove that the pause
            // holds, and one frame after Play proves that the same tween goes on.
            var x = t.LocalScale.X;
            world.StepFrames(3);
            Assert.Equal(x, t.LocalScale.X);
            tween.Play();
            world.StepFrames(1);
            Assert.NotEqual(x, t.LocalScale.X);
        });
    }

    [Fact]
    public void SequencePlaysItsTimelineWithIntervalsAndCallbacks()
    {
        Run(world =>
        {
            var t = NewTransform();
            var log = new List<string>();
            // Join starts with the tween appended before it, at 0 s, and Insert takes an absolute
            // time. Neither makes this sequence longer, because both end within the first move, so
            // the duration is 1 + 0.5 + 1 = 2.5 s.
            var seq = Tween.Sequence()
                .AppendCallback(() => log.Add("start"))
                .Append(t.TweenMoveX(10, 1).SetEase(Ease.Linear))
                .Join(t.TweenScaleY(3, 0.5f).SetEase(Ease.Linear))
                .AppendInterval(0.5f)
                .AppendCallback(() => log.Add("after interval"))
                .Append(t.TweenMoveX(20, 1).SetEase(Ease.Linear)) // starts where the first move ended
                .Insert(0.25f, t.TweenMoveY(4, 0.5f).SetEase(Ease.Linear))
                .OnComplete(() => log.Add("done"));
            Assert.Equal(2.5f, seq.Duration);

            // A callback placed at time 0 runs with the first frame that plays the sequence, not
            // while the sequence is being built.
            world.StepFrames(1);
            Assert.Equal(["start"], log);
            world.StepFrames(3); // 0.5 s
            // At 0.5 s the first move is halfway, x = 5. The inserted move began at 0.25 s and is
            // also halfway, y = 2. The joined scale has just ended on 3.
            Assert.Equal(new Vector3(5, 2, 0), t.Position);
            Assert.Equal(3, t.LocalScale.Y);
            world.StepFrames(7); // 1.375 s: in the interval
            Assert.Equal(10, t.Position.X);
            Assert.Equal(["start"], log);
            world.StepFrames(1); // 1.5 s
            Assert.Equal(["start", "after interval"], log);
            // The second move runs from 1.5 s to 2.5 s. It takes its start value when it begins,
            // so at 2 s it is halfway between 10 and 20.
            world.StepFrames(4); // 2 s
            Assert.Equal(15, t.Position.X, 3);
            world.StepFrames(4);
            Assert.Equal(20, t.Position.X);
            Assert.Equal(["start", "after interval", "done"], log);
            Assert.False(seq.IsActive);
        });
    }

    [Fact]
    public void RestartLoopsOfASequencePutTheStartValuesBackAndRepeatCallbacks()
    {
        Run(world =>
        {
            var t = NewTransform();
            var calls = 0;
            var seq = Tween.Sequence()
                .Append(t.TweenMoveX(4, 0.5f).SetEase(Ease.Linear))
                .Append(t.TweenMoveX(8, 0.5f).SetEase(Ease.Linear))
                .AppendCallback(() => calls++)
                .SetLoops(2);
            // One round lasts 1 s. At 0.875 s the second move has done three quarters of its way
            // from 4 to 8, so x is 7, and the callback at the end of the round has not run yet.
            world.StepFrames(7);
            Assert.Equal(7, t.Position.X, 3);
            Assert.Equal(0, calls);
            world.StepFrames(1); // the first round ends: its callback runs, the second begins at the start values
            Assert.Equal(1, calls);
            Assert.Equal(0, t.Position.X);
            world.StepFrames(1); // 0.125 s into the second round
            Assert.Equal(1, t.Position.X, 3);
            // These frames complete the second and last round. No further round follows, so the
            // end value 8 stays instead of being put back to 0.
            world.StepFrames(7);
            Assert.Equal(8, t.Position.X);
            Assert.Equal(2, calls);
            Assert.False(seq.IsActive);
        });
    }

    [Fact]
    public void KillWithoutCompletingLeavesValuesWhereTheyAre()
    {
        Run(world =>
        {
            var t = NewTransform();
            var completed = 0;
            var killed = 0;
            var tween = t.TweenMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
            world.StepFrames(4);
            // The kill comes at 0.5 s, so x stays at 5 through the later frames. The kill callback
            // runs but the complete callback does not, which the pair (0, 1) checks in one go.
            tween.Kill();
            world.StepFrames(4);
            Assert.Equal(5, t.Position.X, 3);
            Assert.Equal((0, 1), (completed, killed));
        });
    }

    [Fact]
    public void KillWithCompletingJumpsToTheEnd()
    {
        Run(world =>
        {
            var t = NewTransform();
            var log = new List<string>();
            var seq = Tween.Sequence()
                .Append(t.TweenMoveX(10, 1))
                .Append(t.TweenMoveY(5, 1))
                .OnComplete(() => log.Add("complete"))
                .OnKill(() => log.Add("kill"));
            world.StepFrames(2);
            // Only 0.25 s have passed, so the second move has not begun, yet its end value is
            // applied as well. This happens inside the call, with no frame between it and the
            // asserts, and the complete callback comes before the kill callback.
            seq.Kill(complete: true);
            Assert.Equal(new Vector3(10, 5, 0), t.Position);
            Assert.Equal(["complete", "kill"], log);
            // a tween that never played completes too
            t.TweenMoveX(3, 1).Kill(complete: true);
            Assert.Equal(3, t.Position.X);
        });
    }

    [Fact]
    public void AKeptTweenRestartsFromItsFirstStartValues()
    {
        Run(world =>
        {
            var t = NewTransform();
            // Without auto-kill a finished tween stays active and can be restarted. Nine frames
            // are 1.125 s, but Elapsed stops at the duration of 1.
            var tween = t.TweenMoveX(8, 1).SetEase(Ease.Linear).SetAutoKill(false);
            world.StepFrames(9);
            Assert.True(tween.IsActive);
            Assert.True(tween.IsComplete);
            Assert.Equal(1f, tween.Elapsed);
            // Restart goes back to the start value of the first run, 0, so 0.25 s gives 2. Taking
            // the current x of 8 as a new start would leave nothing to move.
            tween.Restart();
            world.StepFrames(2);
            Assert.Equal(2, t.Position.X, 3);
        });
    }

    [Fact]
    public void KillingByTargetTouchesOnlyThatTargetsTweens()
    {
        Run(world =>
        {
            var a = NewTransform("a");
            var b = NewTransform("b");
            var ofA = a.TweenMoveX(1, 1);
            var ofB = b.TweenMoveX(1, 1);
            world.StepFrames(1);
            // The return value is the number of tweens killed. Completing them sets x to 1 within
            // the call, while the tween on b keeps playing.
            Assert.Equal(1, a.KillTweens(complete: true));
            Assert.Equal(1, a.Position.X);
            Assert.False(ofA.IsActive);
            Assert.True(ofB.IsActive);
        });
    }

    [Fact]
    public void TweensDieWithTheirObject()
    {
        Run(world =>
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            var sprite = child.AddComponent<SpriteRenderer>();
            var fade = sprite.TweenFade(0, 1);
            var move = child.Transform.TweenMoveX(10, 1);
            var generic = Tween.To(() => 0f, _ => { }, 1, 1); // not linked: lives on
            world.StepFrames(2);
            // The parent is destroyed, not the child that owns the targets, so this also covers
            // destruction passing down the hierarchy. One tween targets a component and the other
            // a transform; both must end without reporting an error.
            EngineObject.Destroy(parent);
            world.StepFrames(1);
            Assert.False(fade.IsActive);
            Assert.False(move.IsActive);
            Assert.True(generic.IsActive);
            Assert.Empty(world.Errors.All);
        });
    }

    [Fact]
    public void ColourFadesAndRotationsPastAFullTurn()
    {
        Run(world =>
        {
            var o = new SceneObject("o");
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.Color = new Color(1, 0, 0, 1);
            sprite.TweenFade(0, 1).SetEase(Ease.Linear);
            var spin = NewTransform("spin");
            // FastBeyond360 keeps the full 720 degrees, so 0.375 s gives 270. Taken the short way,
            // 720 is the same angle as 0 and nothing would turn.
            spin.TweenLocalRotate(new Vector3(0, 0, 720), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
            var shortWay = NewTransform("short");
            shortWay.LocalEulerAngles = new Vector3(0, 0, 350);
            // The default mode takes the short way from 350 to 10, 20 degrees through 360, so
            // halfway reads 0. The long way round would read 180.
            shortWay.TweenLocalRotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
            world.StepFrames(3); // 0.375 s
            Assert.Equal(new Color(1, 0, 0, 0.625f), sprite.Color);
            Assert.Equal(270, spin.LocalEulerAngles.Z, 3);
            world.StepFrames(1);
            Assert.Equal(0, shortWay.LocalEulerAngles.Z, 3);
        });
    }

    [Fact]
    public void AFailingCallbackIsReportedAndItsTweenKilled()
    {
        Run(world =>
        {
            // The setter throws on the first frame. The exception does not come out of StepFrames;
            // it is stored in the world's errors and the tween ends.
            var tween = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1);
            world.StepFrames(1);
            Assert.False(tween.IsActive);
            Assert.Contains(world.Errors.All, e => e.Message == "boom");
        });
    }
}
