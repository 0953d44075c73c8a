/*
 * Follows one behaviour through its whole life in a world made and disposed by hand. A probe lists
 * the hooks it gets, and the list is compared after the add, after a first frame, and after the
 * frame that carries out the destroy. The world is made before the object, which is later looked
 * up in it.
 */
using VaultRunner.Engine;

namespace VaultRunner.Engine.Tests;

public class LifecycleSmokeTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("awake");
        protected override void OnEnable() => calls.Add("enable");
        protected override void Start() => calls.Add("start");
        protected override void Update() => calls.Add("update");
        protected override void OnDisable() => calls.Add("disable");
        protected override void OnDestroy() => calls.Add("destroy");
    }

    [Fact]
    public void AwakeRunsInsideAddAndStartBeforeFirstUpdate()
    {
        using var world = new World();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Assert.Equal(["awake", "enable"], p.calls);
        world.Step(1f / 60);
        Assert.Equal(["awake", "enable", "start", "update"], p.calls);
        // Destroy only marks the object: it equals null from here on, yet stays findable and gets
        // one more update before its disable and destroy hooks.
        EngineObject.Destroy(o);
        Assert.True(o == null);
        Assert.Same(o, world.Find("a"));
        world.Step(1f / 60);
        Assert.Equal(["awake", "enable", "start", "update", "update", "disable", "destroy"], p.calls);
        Assert.Null(world.Find("a"));
    }
}
