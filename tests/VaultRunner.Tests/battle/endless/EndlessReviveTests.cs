using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Battle.EndlessWorld;

namespace VaultRunner.Tests.Battle;

public class EndlessReviveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Explore(int climbs) => Run(world =>
    {
        var host = new HostFixture(world);
        var ways = Climbs();
        BattleObjManager.EnsureMainCamera();
        var (manager, hero) = Enter(world);
        for (var i = 0; i < climbs; i++)
        {
            ClimbOne(world, manager, hero, ways);
        }
        for (var round = 0; round < 3; round++)
        {
            var t0 = world.Time.FrameCount;
            world.StepUntil(() => hero.ForcePlayerStop, "the hero dead", 6000);
            Console.WriteLine($"round {round} died after {world.Time.FrameCount - t0} frames at {hero.Transform.Position}: {string.Join(",", hero.hazardTouches)}");
            world.StepUntil(() => WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow) is { visible: true }, "the revive offer");
            host.ReadyReward();
            var window = WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow)!;
            window.transform!.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "LeftBtn").OnClick.Invoke();
            host.Host.Watch();
            world.StepUntil(() => !hero.ForcePlayerStop, "the hero revived");
            var chaSpr = hero.Transform.Find("MainRoot/SpriteRoot/chaSpr")!;
            var sr = chaSpr.GetComponent<SpriteRenderer>()!;
            var w = manager.water!;
            Console.WriteLine($"revived at {hero.Transform.Position} active {chaSpr.SceneObject.ActiveInHierarchy} enabled {sr.Enabled} alpha {sr.Color.A} scale {chaSpr.LossyScale} shield {hero.ShieldOn} water top {w.TopY} max {w.MaxDistance} moving {w.StartMoving}");
            world.StepFrames(30);
            Console.WriteLine($"  0.5s: hero {hero.Transform.Position} active {chaSpr.SceneObject.ActiveInHierarchy} water top {w.TopY} moving {w.StartMoving}");
            world.StepFrames(60);
            Console.WriteLine($"  1.5s: water top {w.TopY} moving {w.StartMoving} dead {hero.ForcePlayerStop} touches {string.Join(",", hero.hazardTouches)}");
        }
    });
}
