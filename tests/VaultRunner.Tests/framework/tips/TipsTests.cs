/*
 * Checks how Tips shows floating messages and countdowns, by running it in a headless world and
 * stepping frames by hand. Seconds moves the world on, while ShownText and CountText read back the
 * words from the scene objects that Tips keeps in newTips and newCountDown. The tests set
 * Time.TimeScale to 0 to tell the two clocks apart: a floating tip lives on scaled time, a
 * countdown on real time. They also pin what happens to a request made while another is showing,
 * and to a display whose template cannot be loaded.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class TipsTests
{
    /// <summary>
    /// The text sits under the tip's first child, the same panel whose height the tests follow. A
    /// null tip gives null, so a tip that was not made fails as a text mismatch.
    /// </summary>
    private static string? ShownText(SceneObject? tip) =>
        tip?.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

    private static string? CountText(SceneObject? countDown) =>
        countDown?.Transform.Find("Bg/Text")?.SceneObject.GetComponent<Text>()?.Value;

    // 60 frames of 1/60 s make one second, of real time and (at time scale 1) of scaled time.
    private static void Seconds(World world, float seconds) => world.StepFrames((int)MathF.Round(seconds * 60));

    [Fact]
    public void OneFloatingTipAtATimeForTwoAndAHalfSecondsAndUsableBeforeInit()
    {
        HeadlessRunner.Run(world =>
        {
            var tips = Tips.Instance;
            Assert.False(tips.isInit);
            // Nothing initialises Tips beforehand; the request itself must do it, as isInit
            // turning from false to true shows.
            tips.ShowFloatTips("first");
            Assert.True(tips.isInit);
            var first = tips.newTips;
            Assert.Equal("first", ShownText(first));
            var panel = first!.Transform.GetChild(0);
            Assert.True(panel.LocalPosition.Y < -1f, "the panel starts below its place");

            Seconds(world, 1);
            Assert.Equal(0f, panel.LocalPosition.Y, 3); // risen after the first second
            // The first tip is one second old and still alive, so this request is dropped: newTips
            // stays the same object with its old text.
            tips.ShowFloatTips("second");
            Assert.Same(first, tips.newTips);
            Assert.Equal("first", ShownText(tips.newTips));

            // 60 + 90 frames make the 2.5 s after which the tip must be gone.
            Seconds(world, 1.5f);
            Assert.False(EngineObject.IsAlive(first));

            Seconds(world, 0.1f);
            tips.ShowFloatTips("third");
            Assert.Equal("third", ShownText(tips.newTips));
            // the sound plays for every request, the dropped one included
            Assert.Equal(3, world.GetService<AudioService>().History.Count(e => e.ClipName == "Tips" && e.Kind == AudioEventKind.PlayOneShot));
        });
    }

    [Fact]
    public void WhilePausedATipNeitherRisesNorVanishesAndOthersAreDropped()
    {
        HeadlessRunner.Run(world =>
        {
            var tips = Tips.Instance;
            Time.TimeScale = 0f;
            tips.ShowFloatTips("paused");
            var tip = tips.newTips!;
            var startY = tip.Transform.GetChild(0).LocalPosition.Y;

            // 300 frames pass with no scaled time, so neither the rise nor the lifetime advances,
            // and the living tip still blocks the next one.
            Seconds(world, 5);
            tips.ShowFloatTips("dropped");
            Assert.True(EngineObject.IsAlive(tip));
            Assert.Equal("paused", ShownText(tips.newTips));
            Assert.Equal(startY, tip.Transform.GetChild(0).LocalPosition.Y);

            Time.TimeScale = 1f;
            // 156 frames of scaled time exceed the 2.5 s lifetime; the five paused seconds before
            // counted for nothing.
            Seconds(world, 2.6f);
            Assert.False(EngineObject.IsAlive(tip));
        });
    }

    [Fact]
    public void CountdownRunsInRealTimeWhilePausedAndResumesPlayBeforeItsAction()
    {
        HeadlessRunner.Run(world =>
        {
            var tips = Tips.Instance;
            Time.TimeScale = 0f;
            float? scaleSeenByAction = null;
            // The action stores the time scale it finds, so a later value of 1 proves that play
            // resumed before the action ran and not after it.
            tips.ShowCountDown(3, () => scaleSeenByAction = Time.TimeScale);
            var overlay = tips.newCountDown;
            Assert.Equal("3", CountText(overlay));

            Seconds(world, 1);
            Assert.Equal("2", CountText(overlay));
            Seconds(world, 1);
            Assert.Equal("1", CountText(overlay));
            Assert.Null(scaleSeenByAction);
            Assert.Equal(0f, Time.TimeScale);

            Seconds(world, 1);
            Assert.False(EngineObject.IsAlive(overlay));
            Assert.Equal(1f, scaleSeenByAction);
            Assert.Equal(1f, Time.TimeScale);
        });
    }

    [Fact]
    public void CountdownOfZeroEndsInsideTheCall()
    {
        HeadlessRunner.Run(world =>
        {
            Time.TimeScale = 0f;
            var ran = false;
            // No frame is stepped before the checks, so the action, the resumed time scale and the
            // removal of the overlay must all happen within this call.
            Tips.Instance.ShowCountDown(0, () => ran = true);
            Assert.True(ran);
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(EngineObject.IsAlive(Tips.Instance.newCountDown));
        });
    }

    [Fact]
    public void ASecondCountdownDuringOneIsDroppedWithItsAction()
    {
        HeadlessRunner.Run(world =>
        {
            var tips = Tips.Instance;
            var ran = new List<string>();
            tips.ShowCountDown(3, () => ran.Add("first"));
            var overlay = tips.newCountDown;
            // After 1.5 s the count of 3 has dropped once, to 2; a restart by the second request
            // would show 3 again.
            Seconds(world, 1.5f);
            tips.ShowCountDown(3, () => ran.Add("second"));
            Assert.Same(overlay, tips.newCountDown);
            Assert.Equal("2", CountText(overlay)); // not restarted

            // Five seconds cover the 1.5 s left and a whole further count of 3, so a second
            // countdown that had been queued would show up in the list.
            Seconds(world, 5);
            Assert.Equal(["first"], ran);
        });
    }

    [Fact]
    public void MissingTemplatesLogAnErrorAndACountdownStillResumesPlay()
    {
        var empty = Directory.CreateTempSubdirectory("vaultrunner-no-resources-").FullName;
        try
        {
            // An empty resource folder leaves both templates without a source to load from.
            HeadlessRunner.Run(new WorldOptions { ResourcesPath = empty }, world =>
            {
                Tips.Instance.ShowFloatTips("nowhere to show");
                Assert.Null(Tips.Instance.newTips);

                Time.TimeScale = 0f;
                var ran = false;
                Tips.Instance.ShowCountDown(3, () => ran = true);
                // The action is checked after the full 3 s, so this holds whether it runs at once
                // or at the end of the count.
                Seconds(world, 3);
                Assert.True(ran);
                Assert.Equal(1f, Time.TimeScale);
                var errors = world.Log.TextsOf(LogLevel.Error);
                Assert.Contains(errors, e => e.StartsWith("floating-tip template", StringComparison.Ordinal));
                Assert.Contains(errors, e => e.StartsWith("countdown template", StringComparison.Ordinal));
            });
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
