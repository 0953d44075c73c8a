using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Battle.EndlessWorld;

namespace VaultRunner.Tests.Battle;

public class EndlessReviveTests
{
    [Fact]
    public void Explore() => Run(world =>
    {
        var host = new HostFixture(world);
        var ways = Climbs();
        BattleObjManager.EnsureMainCamera();
        var (manager, hero) = Enter(world);
        world.StepUntil(() => hero.ForcePlayerStop, "the hero dead", 6000);
        world.StepUntil(() => WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow) is { visible: true }, "the revive offer");
        host.ReadyReward();
        var window = WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow)!;
        window.transform!.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "LeftBtn").OnClick.Invoke();
        host.Host.Watch();
        world.StepUntil(() => !hero.ForcePlayerStop, "the hero revived");
        world.StepSeconds(10.5f);
        Console.WriteLine($"after 10 s: {hero.Transform.Position} water {manager.water!.TopY} {string.Join(",", hero.hazardTouches)} shield {hero.ShieldOn}");
        var stage = manager.CurPlayLvl;
        var name = manager.CurLvlName!;
        foreach (var d in ways[name])
        {
            world.StepUntil(() => hero.ForcePlayerStop || (AtRest(hero) && hero.FollowScout), "rest");
            Swipe(d);
            world.StepFrames(2);
            Console.WriteLine($"swipe {d}: {hero.Transform.Position} water {manager.water!.TopY} dead {hero.ForcePlayerStop} {string.Join(",", hero.hazardTouches)}");
        }
        world.StepFrames(300);
        Console.WriteLine($"end: {hero.Transform.Position} stage {manager.CurPlayLvl} dead {hero.ForcePlayerStop} {string.Join(",", hero.hazardTouches)}");
    });
}
