/*
 * Checks the trail, particle and line components by the state they report, without drawing
 * anything. Trails and particles change as frames are stepped, while line positions follow their
 * settings when read. The tests that depend on time use a frame of 0.125 s, which binary floating
 * point holds exactly, so stamps and ages add up without rounding.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class RendererTests
{
    [Fact]
    public void TrailKeepsPointsForItsTimeAndForgetsThemAtTimeZero()
    {
        HeadlessRunner.Run(new WorldOptions { FrameDelta = 0.125f, LogToConsole = false }, world =>
        {
            var o = new SceneObject("hero");
            var trail = o.AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            // The position set before step i + 1 is stamped (i + 1) × 0.125 s, so x = 3 has stamp
            // 0.5. At time 1.0 it is exactly 0.5 s old and still kept.
            for (var i = 0; i < 8; i++)
            {
                o.Transform.Position = new Vector3(i, 0, 0);
                world.StepFrames(1);
            }
            // points of the last 0.5 s: stamps 0.5 to 1.0
            Assert.Equal([3f, 4f, 5f, 6f, 7f], trail.Points.Select(p => p.Position.X));

            trail.Time = 0;
            Assert.Empty(trail.Points);
            o.Transform.Position = new Vector3(20, 0, 0);
            world.StepFrames(2);
            Assert.Empty(trail.Points);
            trail.Time = 0.5f;
            // Only the new position appears: points cleared at time zero do not come back, and
            // none were taken meanwhile.
            world.StepFrames(1);
            Assert.Single(trail.Points);
        });
    }

    [Fact]
    public void ParticlesFollowEmissionAndColourOverLifetime()
    {
        HeadlessRunner.Run(new WorldOptions { FrameDelta = 0.125f, LogToConsole = false }, world =>
        {
            var o = new SceneObject("fx");
            // Set up while hidden, because activation starts the effect and it must not begin with
            // default values.
            o.SetActive(false);
            var fx = o.AddComponent<ParticleEffect>();
            // 8 a second × 0.125 s is one particle per frame.
            fx.EmissionRate = 8;
            fx.Loop = true;
            fx.StartLifetime = 1;
            fx.StartColor = new Color(1, 1, 0, 1);
            // Multiplied with the start colour: at age 0.375 the alpha is 1 - 0.375 = 0.625, while
            // blue stays 0.
            fx.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0));
            o.SetActive(true);
            world.StepFrames(4);
            Assert.Equal(4, fx.ParticleCount);
            // the first one was born in the first frame and has aged three frames since
            Assert.Equal(new Color(1, 1, 0, 0.625f), fx.ColorOf(fx.Particles[0]));

            // Eight frames are one second, the whole lifetime, so the particles already out die of
            // age. The looping effect counts as playing until Stop, even with none left.
            fx.EmissionEnabled = false;
            world.StepFrames(8);
            Assert.Equal(0, fx.ParticleCount);
            Assert.True(fx.IsPlaying);
            fx.Stop();
            Assert.False(fx.IsPlaying);
        });
    }

    [Fact]
    public void AnEffectShownAgainBurstsAgainAndSwitchedOffLeavesNoParticles()
    {
        HeadlessRunner.Run(new WorldOptions { FrameDelta = 0.125f, LogToConsole = false }, world =>
        {
            var o = new SceneObject("puff");
            o.SetActive(false);
            var fx = o.AddComponent<ParticleEffect>();
            fx.Burst = 6;
            fx.EmissionRate = 0;
            fx.Duration = 0.25f;
            fx.StartLifetime = 0.25f;
            o.SetActive(true);
            Assert.Equal(6, fx.ParticleCount);
            world.StepFrames(4);
            Assert.Equal(0, fx.ParticleCount);

            // kept, hidden while it still shows, and shown again
            o.SetActive(false);
            o.SetActive(true);
            Assert.Equal(6, fx.ParticleCount);
            // Only 0.125 s of the 0.25 s lifetime passes, so the zero count below comes from
            // hiding, not from age.
            world.StepFrames(1);
            o.SetActive(false);
            Assert.Equal(0, fx.ParticleCount);
            Assert.False(fx.IsPlaying);
            o.SetActive(true);
            Assert.Equal(6, fx.ParticleCount);

            // one that does not play on awake waits to be played
            var quiet = new SceneObject("quiet");
            quiet.SetActive(false);
            var still = quiet.AddComponent<ParticleEffect>();
            still.Burst = 6;
            still.PlayOnAwake = false;
            quiet.SetActive(true);
            Assert.Equal(0, still.ParticleCount);
        });
    }

    [Fact]
    public void LineInLocalSpaceFollowsItsObject()
    {
        HeadlessRunner.Run(world =>
        {
            var o = new SceneObject("arrow");
            o.Transform.Position = new Vector3(10, 0, 0);
            var line = o.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.SetPosition(1, new Vector3(0, 2, 0));
            // World space is the default, so the object's position is ignored here. Point 0 was
            // not set and stays at zero.
            Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 2, 0)], line.GetWorldPositions());
            line.UseWorldSpace = false;
            Assert.Equal([new Vector3(10, 0, 0), new Vector3(10, 2, 0)], line.GetWorldPositions());
        });
    }
}
