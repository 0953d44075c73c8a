/*
 * Runs the looping arrow pulse, the rising "+N" label and the one-shot pop in headless worlds and
 * samples them at chosen frames. Time passes only through StepFrames, at 60 frames a second, so
 * each frame count stands for a moment of the tween. The counts within a test add up, so changing
 * one step moves the later samples too.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class TweenWidgetTests
{
    [Fact]
    public void ArrowTweenPulsesBothAxesInOneSecondLoopsAndPausesHidden()
    {
        HeadlessRunner.Run(world =>
        {
            var arrow = new SceneObject("Arrow");
            var tween = arrow.AddComponent<ArrowTween>();
            world.StepFrames(13); // 0.22 s: y at its peak
            Assert.Equal(1.5f, arrow.Transform.LocalScale.Y, 2);
            // 13 + 47 = 60 frames; the next 30 reach frame 90, which is 1.5 s.
            world.StepFrames(47); // 1 s: both loops back at their start
            world.StepFrames(30); // 1.5 s: both hold 1.1
            Assert.Equal(1.1f, arrow.Transform.LocalScale.X, 2);
            Assert.Equal(1.1f, arrow.Transform.LocalScale.Y, 2);

            tween.SetTween(false);
            Assert.False(arrow.ActiveSelf);
            var held = arrow.Transform.LocalScale;
            world.StepFrames(20);
            // Hiding must pause the sequences too: if they ran on, the scale would have moved
            // during these 20 frames.
            Assert.Equal(held, arrow.Transform.LocalScale);
            tween.SetTween(true);
            Assert.True(arrow.ActiveSelf);
            Assert.True(tween.quenceX!.IsPlaying && tween.quenceY!.IsPlaying);

            EngineObject.Destroy(arrow);
            // The sequences are checked one frame after Destroy, which shows that they end with
            // their object.
            world.StepFrames(1);
            Assert.False(tween.quenceX.IsActive);
            Assert.False(tween.quenceY.IsActive);
        });
    }

    [Fact]
    public void ArrowUpTweenWithTextShowsPlusNRisesTo70AndHidesAfterASecond()
    {
        HeadlessRunner.Run(world =>
        {
            var root = SceneObject.CreateUI("Exp");
            var label = SceneObject.CreateUI("expText");
            label.Transform.SetParent(root.Transform, false);
            var text = label.AddComponent<Text>();
            // The small scale and the hidden state are set on purpose, so that the checks below
            // prove StartTween shows the label and the tween brings it to full size.
            label.Transform.LocalScale = new Vector3(0.2f);
            label.SetActive(false);
            var rise = root.AddComponent<ArrowUpTweenWithText>();

            rise.StartTween(25);
            Assert.Equal("+25", text.Value);
            Assert.True(label.ActiveSelf);
            world.StepFrames(30);
            Assert.True(label.ActiveSelf);
            // 30 + 31 = 61 frames, one past the full second, so the end of the tween has surely
            // been handled.
            world.StepFrames(31);
            Assert.False(label.ActiveSelf);
            Assert.Equal(70f, label.Transform.LocalPosition.Y, 2);
            Assert.Equal(Vector3.One, label.Transform.LocalScale);
        });
    }

    [Fact]
    public void TransformPopGrowsAndReturnsOnce()
    {
        HeadlessRunner.Run(world =>
        {
            var o = new SceneObject("Pop");
            // The 0.5 s is the time of one leg: the peak of 1.2 comes at frame 30 and the return
            // to 1 by frame 60.
            var pop = UIUtil.TransformPop(o, new Vector3(1.2f), 0.5f);
            world.StepFrames(30);
            Assert.Equal(1.2f, o.Transform.LocalScale.X, 2);
            world.StepFrames(31);
            Assert.Equal(1f, o.Transform.LocalScale.X, 3);
            Assert.False(pop.IsActive);
        });
    }
}
