/*
 * Checks that an Animator plays clips by switching child objects and colliders as clip time passes
 * its keys. Eye builds the scene, a parent with a Bite collider, a Teeth object and a two-state
 * controller, and each test runs it inside a headless world stepped frame by frame. The tests
 * change the state through the Attack parameter, and the change shows only after a further frame
 * has run.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// One eighth of a second is exact in binary floating point, so whole frames add up to key
    /// times such as 0.5 without rounding error.
    /// </summary>
    private static readonly WorldOptions eighths = new() { FrameDelta = 0.125f, LogToConsole = false };

    private static AnimationTrack Switch(string path, AnimationTrackKind kind, params (float Time, bool On)[] keys) => new()
    {
        Path = path,
        Kind = kind,
        Keys = keys.Select(k => new AnimationKey { Time = k.Time, On = k.On }).ToList(),
    };

    /// <summary>An eye: idle, and an attack clip that shows its teeth and switches on its bite collider half-way.</summary>
    private static (Animator Animator, BoxCollider Bite, SceneObject Teeth) Eye()
    {
        var eye = new SceneObject("Eye");
        var bite = new SceneObject("Bite");
        bite.Transform.SetParent(eye.Transform);
        var collider = bite.AddComponent<BoxCollider>();
        var teeth = new SceneObject("Teeth");
        teeth.Transform.SetParent(eye.Transform);
        var animator = eye.AddComponent<Animator>();
        // Track paths name children of the animator's object, so Bite and Teeth must hang under
        // Eye. The transition to Attack has no From and is taken from Idle here; the way back is
        // limited to Attack and needs the parameter to be false.
        animator.Controller = new AnimatorController
        {
            Clips =
            [
                new AnimationClip { Name = "EyeIdle", Length = 0.5f, Tracks = [Switch("Bite", AnimationTrackKind.ColliderEnabled, (0, false)), Switch("Teeth", AnimationTrackKind.ObjectActive, (0, false))] },
                new AnimationClip { Name = "EyeAttack", Length = 1f, Loop = false, Tracks = [Switch("Bite", AnimationTrackKind.ColliderEnabled, (0, false), (0.5f, true)), Switch("Teeth", AnimationTrackKind.ObjectActive, (0, true))] },
            ],
            States = [new AnimatorState { Name = "Idle", Clip = "EyeIdle" }, new AnimatorState { Name = "Attack", Clip = "EyeAttack" }],
            Parameters = new() { ["Idle"] = true, ["Attack"] = false },
            Transitions =
            [
                new AnimatorTransition { To = "Attack", Conditions = [new AnimatorCondition { Parameter = "Attack" }] },
                new AnimatorTransition { From = "Attack", To = "Idle", Conditions = [new AnimatorCondition { Parameter = "Attack", Value = false }] },
            ],
        };
        return (animator, collider, teeth);
    }

    [Fact]
    public void ClipLengthsAreReadByName()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (animator, _, _) = Eye();
            Assert.Equal(1f, animator.GetClipLength("EyeAttack"));
            Assert.Equal(0.5f, animator.GetClipLength("EyeIdle"));
            // An unknown clip name gives length 0 instead of an exception.
            Assert.Equal(0f, animator.GetClipLength("Missing"));
            Assert.Equal(["EyeIdle", "EyeAttack"], animator.Clips.Select(c => c.Name));
        });
    }

    [Fact]
    public void ATrackSwitchesAChildColliderThatQueriesThenSee()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (animator, bite, teeth) = Eye();
            world.StepFrames(1);
            Assert.Equal("Idle", animator.CurrentStateName);
            Assert.False(bite.Enabled);
            Assert.False(teeth.ActiveSelf);
            Assert.Null(Physics.OverlapPoint(Vector2.Zero));

            animator.SetBool("Attack", true);
            // This frame takes the transition and applies the keys at clip time 0, so the teeth
            // show at once while the bite is still off.
            world.StepFrames(1);
            Assert.True(animator.IsInState("Attack"));
            Assert.True(teeth.ActiveSelf);
            world.StepFrames(3); // 0.375 s into the attack
            Assert.False(bite.Enabled);
            // The fourth frame after entry brings the clip to exactly 0.5 s, and a key takes
            // effect at its own time, not one frame later.
            world.StepFrames(1);
            Assert.True(bite.Enabled);
            Assert.Same(bite, Physics.OverlapPoint(Vector2.Zero));

            animator.SetBool("Attack", false);
            // Nothing resets the collider by hand: the key at time 0 in EyeIdle switches it off
            // again.
            world.StepFrames(1);
            Assert.True(animator.IsInState("Idle"));
            Assert.False(bite.Enabled);
        });
    }

    [Fact]
    public void SpeedScalesStateTimeAndReactivationStartsOver()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (animator, bite, _) = Eye();
            world.StepFrames(1);
            animator.Speed = 2;
            animator.SetBool("Attack", true);
            world.StepFrames(1); // enters Attack at time 0
            // At speed 2 each 0.125 s frame moves the clip by 0.25 s, so two frames reach the bite
            // key, half-way through the 1 s clip.
            world.StepFrames(2); // 0.5 s of clip time
            Assert.True(bite.Enabled);
            Assert.Equal(0.5f, animator.NormalizedTime, 3);

            // Switching the object off and on puts the parameters back to the controller's
            // defaults, so Attack is false again and the animator restarts in Idle.
            animator.SceneObject.SetActive(false);
            animator.SceneObject.SetActive(true);
            world.StepFrames(1);
            Assert.Equal("Idle", animator.CurrentStateName);
            Assert.False(animator.GetBool("Attack"));
            Assert.Throws<ArgumentException>(() => animator.SetBool("Jump", true));
        });
    }
}
