using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Host;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Battle.EndlessWorld;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>The endless run's revives bought by video, the hero left standing until the water takes it.</summary>
public class EndlessReviveTests
{
    private static ItemAndRevivalWindow? Offer => WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow) is ItemAndRevivalWindow { visible: true } w ? w : null;

    private static void Click(BaseWindow window, string name) =>
        window.transform!.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name).OnClick.Invoke();

    private static string Label(BaseWindow window, string name) =>
        window.transform!.SceneObject.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name == name).Value;

    /// <summary>Steps until the dash is over and the body has caught up with it (a frame without movement).</summary>
    private static void StandStill(World world, HeroCtr hero)
    {
        var last = hero.Transform.Position;
        world.StepUntil(() =>
        {
            var now = hero.Transform.Position;
            var still = Resting(hero) && now == last;
            last = now;
            return still;
        }, "the hero standing still", 600);
    }

    private static void DieAndWaitForTheOffer(World world, HeroCtr hero)
    {
        // the water reaches a hero that stands still within some 10 s (and a shield's reset later)
        world.StepUntil(() => hero.ForcePlayerStop, "the water taking the hero", 3000);
        world.StepUntil(() => Offer is not null, "the revive offer");
    }

    /// <summary>
    /// No begin piece has a check point, so the hero comes back one cell (2 units) below the spawn
    /// door while the door's piece is live, and where it stood once that piece is gone.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void ThreeVideoRevivesBringTheHeroBackWholeShieldedAndAheadOfTheWaterThenTheOfferHasNoVideo(int climbs, bool sideDash) => Run(world =>
    {
        var host = new HostFixture(world);
        var ways = Climbs();
        var (manager, hero) = Enter(world);
        var grid = manager.endlessLvls[0].Transform.Find("Grid22")!;
        var door = (grid.Find("StaticMap/SpawnPoint") ?? grid.Find("StaticMap/SpawnPoint_Text"))!;
        var belowTheDoor = door.Position - new Vector3(0, 2, 0);
        for (var i = 0; i < climbs; i++)
        {
            ClimbOne(world, manager, hero, ways);
        }
        if (sideDash)
        {
            // the begin piece is drawn at random: a wall may stand on one side of the door
            foreach (var side in new[] { Left, Right })
            {
                Swipe(side);
                world.StepFrames(2);
                StandStill(world, hero);
                if (hero.Transform.Position != belowTheDoor)
                {
                    break;
                }
            }
            Assert.NotEqual(belowTheDoor, hero.Transform.Position);
        }
        // two climbs take the door's piece away
        var doorsPieceLive = climbs == 0;
        Assert.Equal(doorsPieceLive, door.SceneObject != null);
        var sprite = hero.Transform.Find("MainRoot/SpriteRoot/chaSpr")!;
        var sr = sprite.GetComponent<SpriteRenderer>()!;
        var water = manager.water!;
        foreach (var left in new[] { 3, 2, 1 })
        {
            StandStill(world, hero);
            var stood = hero.Transform.Position;
            DieAndWaitForTheOffer(world, hero);
            Assert.EndsWith($"({left}/3)", Label(Offer!, "TextL"));
            // cell centres lie on even coordinates: the cell the hero stood in
            var point = doorsPieceLive ? belowTheDoor : new Vector3(2 * MathF.Round(stood.X / 2), 2 * MathF.Round(stood.Y / 2), 0);
            host.ReadyReward();
            Click(Offer!, "LeftBtn");
            host.Host.Watch();
            world.StepUntil(() => !hero.ForcePlayerStop, "the revival after the video");
            var revivedAt = Time.TimeSinceStart;
            Assert.Equal(point, hero.Transform.Position);
            Assert.True(hero.ShieldOn && hero.shieldCor is null, "a lasting shield");
            // parked below the bottom of a screen centred on the hero, still for 1 s
            Assert.True(water.TopY < point.Y - water.MaxDistance / 2, $"the water's top {water.TopY} is on the screen of a hero at {point.Y}");
            Assert.False(water.StartMoving);
            world.StepUntil(() => water.StartMoving, "the water rising again", 120);
            Assert.InRange(Time.TimeSinceStart - revivedAt, 1 - 0.001f, 1 + 2 / 60f);
            // the sprite is drawn whole: the animator has left its death
            Assert.True(sprite.SceneObject.ActiveInHierarchy && sr.Enabled, "the hero's sprite is drawn");
            Assert.Equal(1, sr.Color.A);
            Assert.Equal(new Vector3(1, 1, 1), Vector3.Abs(sprite.LossyScale));
            world.StepSeconds(9);
            Assert.False(hero.ForcePlayerStop, "the hero died within 10 s of its revival with no input");
        }
        DieAndWaitForTheOffer(world, hero);
        Assert.EndsWith("(0/3)", Label(Offer!, "TextL"));
        host.ReadyReward();
        Click(Offer!, "LeftBtn");
        Assert.DoesNotContain(AdKind.Reward, host.Host.Showing.Keys);
        Assert.Equal(L.G(40019), Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.GetComponent<Text>()?.Value);
        world.StepFrames(30);
        Assert.True(hero.ForcePlayerStop && Offer is not null, "the offer stays open over the dead hero");
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    // the hero starts below the door at (5, 1); a check point lies on the way right, none on the way left
    private static readonly string[] checkPiece =
    [
        "#############",
        "#...........#",
        "#####S#######",
        "#...........#",
        "#############",
    ];

    /// <summary>
    /// The pieces of difficulty 3 have check points: one the hero has dashed over is where it comes
    /// back, though the spawn door's piece is still live; with none reached it is below the door.
    /// </summary>
    [Theory]
    [InlineData("right", 9, 1)]
    [InlineData("left", 5, 1)]
    public void ARevivalIsAtTheCheckPointReachedEvenWhileTheSpawnDoorStands(string swipe, int x, int y) => Run(world =>
    {
        var (manager, hero) = Enter(world, () =>
        {
            var record = Record(checkPiece, Inter("CheckPoint", 9, 1));
            foreach (var begin in MapReader.endlessMapData!.Where(static r => r.prefabName!.StartsWith("LvlPrefab_1-", StringComparison.Ordinal)))
            {
                begin.tilemapDatas = record.tilemapDatas;
            }
        });
        Assert.Equal((5, 1), CellOf(hero.Transform.Position));
        SwipeAndRest(world, hero, swipe == "right" ? Right : Left);
        Assert.Equal(swipe == "right" ? (11, 1) : (1, 1), CellOf(hero.Transform.Position));
        Assert.Equal(swipe == "right", BattleDataManager.Instance.CheckPoint is not null);
        var door = manager.endlessLvls[0].Transform.Find("Grid22/StaticMap/SpawnPoint");
        Assert.True(door is not null && door.SceneObject != null, "the spawn door's piece is live");

        hero.PlayerDieAnime("Water");
        Assert.True(hero.ForcePlayerStop);
        hero.ResurrectPlayer();
        StepUntil(world, () => Resting(hero));
        Assert.Equal((x, y), CellOf(hero.Transform.Position));
        Assert.Equal(new Vector3(2 * x, 2 * y, 0), hero.Transform.Position);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });
}
