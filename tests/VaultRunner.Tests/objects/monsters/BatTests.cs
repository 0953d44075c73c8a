using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Objects;

public class BatTests
{
    // the hero waits in the left column; the bats fly in the room to its right
    private static readonly string[] room =
    [
        "#########",
        "#S#.....#",
        "#.#.....#",
        "#.#.....#",
        "#.#.....#",
        "#########",
    ];

    [Theory]
    [InlineData(2.4f, 3f)]
    [InlineData(-3.2f, -3f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(4f, 3f)]
    [InlineData(-4f, -3f)]
    public void ABounceSnapsToTheNearestOddCoordinateOfTheSameSign(float v, float snapped) => Assert.Equal(snapped, Bat.Odd(v));

    [Fact]
    public void AHorizontalBatPatrolsBetweenTheWallsKeepingItsFirstDirectionThenTurningAtEachBounce() => Run(world =>
    {
        PlacedObjects.Play(world, Record(room, new Placed(TilemapName.MonsterMap, "Bat", 5, 2, 0, [1, 1, 8, 0.2])));
        var bat = BattleObjManager.Instance.bats.Single();
        var xs = Watch(world, () => (bat.moveDirection, bat.Transform.Position.X), 4).ToList();
        // the first leg keeps the set direction (right) up to the right wall, then the bat turns
        Assert.Equal(Bat.MoveDirection.Right, xs[0].Value.moveDirection);
        var firstTurn = xs.FindIndex(static s => s.Value.moveDirection == Bat.MoveDirection.Left);
        Assert.True(firstTurn > 0);
        Assert.Equal(2 * 7, xs[firstTurn].Value.X, 3);
        // it flies the whole row: from the cell by the left wall (x = 3) to the one by the right wall (x = 7)
        Assert.Equal(2 * 7, xs.Max(static s => s.Value.X), 1);
        Assert.Equal(2 * 3, xs.Min(static s => s.Value.X), 1);
        Assert.Equal(2, bat.Transform.Position.Y / 2, 3);
    });

    [Fact]
    public void AVerticalBatBouncesBetweenFloorAndCeilingAndItsTouchKills() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#####", "#.S.#", "#...#", "#...#", "#...#", "#####"], new Placed(TilemapName.MonsterMap, "Bat", 1, 1, 0, [0, 2, 8, 0.1])));
        var bat = BattleObjManager.Instance.bats.Single();
        var ys = Watch(world, () => bat.Transform.Position.Y, 2).Select(static s => s.Value).ToList();
        Assert.Equal(2 * 4, ys.Max(), 1);
        Assert.Equal(2 * 1, ys.Min(), 1);
        Assert.Empty(hero.hazardTouches);
        // the hero steps into the bat's column and waits there
        PlacedObjects.Dash(world, hero, Left);
        StepUntil(world, () => hero.hazardTouches.Contains("Bat"), 240);
    });

    [Fact]
    public void AWhiteBatLogsItsWrongRouteOnceAndNeverMovesOrKills() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#####", "#.S.#", "#...#", "#...#", "#...#", "#####"], new Placed(TilemapName.MonsterMap, "Bat", 1, 2, 0, [1, 2, 8, 0.1])));
        var bat = BattleObjManager.Instance.bats.Single();
        Assert.Equal([Bat.WrongRouteLine], world.Log.TextsOf(LogLevel.Error).Where(static t => t == Bat.WrongRouteLine));
        Assert.Equal(Color.White, bat.Transform.Find("Sprite")!.GetComponent<SpriteRenderer>()!.Color.WithAlpha(1));
        var at = bat.Transform.Position;
        PlacedObjects.Dash(world, hero, Left);
        world.StepFrames(120);
        Assert.Equal(at, bat.Transform.Position);
        Assert.Empty(hero.hazardTouches);
    });

    [Fact]
    public void WithMonstersOffABatHangsStillAndStillKillsOnTouch() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#####", "#.S.#", "#...#", "#...#", "#...#", "#####"], new Placed(TilemapName.MonsterMap, "Bat", 2, 3, 0, [0, 2, 8, 0.1])));
        var bat = BattleObjManager.Instance.bats.Single();
        BattleObjManager.Instance.MonsterStatusSet(false);
        var at = bat.Transform.Position;
        world.StepFrames(60);
        Assert.Equal(at, bat.Transform.Position);
        hero.Transform.Position = at;
        world.StepFrames(3);
        Assert.Contains("Bat", hero.hazardTouches);
    });

    // out of range, the record's numbers give way to the template's own speed (4)
    [Theory]
    [InlineData(1e9, 4)]
    [InlineData(-4, 4)]
    [InlineData(0, 4)]
    [InlineData(Bat.MaxSpeed, Bat.MaxSpeed)]
    public void ASpeedFromAnotherPlayersMapIsKeptToAWorkingRange(double speed, float flies) => Run(world =>
    {
        PlacedObjects.Play(world, Record(room, new Placed(TilemapName.MonsterMap, "Bat", 5, 2, 0, [1, 1, speed, 0])));
        var bat = BattleObjManager.Instance.bats.Single();
        Assert.Equal(flies, bat.FlightSpeed);
        // a fast bat still bounces inside the room: it never leaves the row's free cells
        var xs = Watch(world, () => bat.Transform.Position.X, 1).Select(static s => s.Value).ToList();
        Assert.All(xs, static x => Assert.InRange(x, 2 * 3 - 0.01f, 2 * 7 + 0.01f));
    });
}
