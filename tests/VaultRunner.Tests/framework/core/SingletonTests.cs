/*
 * Exercises the two singleton bases through small probe classes: SceneSingleton, whose instance is
 * a component on a scene object, and Singleton, a plain object made on first use. Scene tests run
 * in a headless world and step a frame before checking what became of an object. The plain test
 * opens two worlds in turn and counts constructor calls to show that each world gets its own
 * instance.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class SingletonTests
{
    public sealed class ProbeManager : SceneSingleton<ProbeManager>
    {
        public int awakeCount;

        protected override void Awake()
        {
            base.Awake();
            awakeCount++;
        }
    }

    public sealed class CountedSingleton : Singleton<CountedSingleton>
    {
        /// <summary>
        /// Per thread, so constructions on other test threads do not disturb the count; it outlives
        /// a world, which lets the test compare two worlds.
        /// </summary>
        [ThreadStatic]
        public static int constructed;

        public CountedSingleton() => constructed++;
    }

    public sealed class FailingOnceSingleton : Singleton<FailingOnceSingleton>
    {
        [ThreadStatic]
        public static int attempts;

        public FailingOnceSingleton()
        {
            // The post-increment makes the first call see 0 and throw, and the second see 1 and
            // succeed.
            if (attempts++ == 0)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void SceneSingletonIsCreatedOnANamedObjectWithItsHookRun() => HeadlessRunner.Run(world =>
    {
        var manager = ProbeManager.Instance;
        Assert.Equal("ProbeManager", manager.SceneObject.Name);
        Assert.Equal(1, manager.awakeCount);
        Assert.True(manager.SceneObject.DontDestroyOnLoad);
        Assert.Same(manager, ProbeManager.Instance);
    });

    [Fact]
    public void ASecondSceneSingletonLogsItsObjectAndSurvives() => HeadlessRunner.Run(world =>
    {
        var first = new SceneObject("Boot").AddComponent<ProbeManager>();
        var second = new SceneObject("Duplicate").AddComponent<ProbeManager>();
        // The log holds the name of the second component's object, not of the first.
        Assert.Contains("Duplicate", world.Log.TextsOf(LogLevel.Error));
        Assert.Same(first, ProbeManager.Instance);
        // Steps a frame before looking again, so a duplicate destroyed late would be noticed too.
        world.Step(1f / 60);
        Assert.True(second);
        Assert.Same(first, ProbeManager.Instance);
    });

    [Fact]
    public void ADestroyedSceneSingletonIsReplaced() => HeadlessRunner.Run(world =>
    {
        var first = ProbeManager.Instance;
        EngineObject.Destroy(first.SceneObject);
        world.Step(1f / 60);
        var next = ProbeManager.Instance;
        Assert.NotSame(first, next);
        Assert.True(next);
    });

    [Fact]
    public void PlainSingletonIsMadeOncePerWorldAndRetriedAfterAFailedConstructor()
    {
        using (var world = new World())
        {
            Assert.Same(CountedSingleton.Instance, CountedSingleton.Instance);
            // Two reads of Instance construct once. The counter is never reset, so the 2 expected
            // in the next world is a running total and holds only while no other test here builds
            // a CountedSingleton.
            Assert.Equal(1, CountedSingleton.constructed);
        }
        using (var world = new World())
        {
            _ = CountedSingleton.Instance;
            Assert.Equal(2, CountedSingleton.constructed);

            Assert.Throws<InvalidOperationException>(() => FailingOnceSingleton.Instance);
            // The failed construction must not be remembered: the same world tries again and gets
            // an instance.
            Assert.NotNull(FailingOnceSingleton.Instance);
        }
    }
}
