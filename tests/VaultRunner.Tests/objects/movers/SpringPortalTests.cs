/*
 * Checks how springs turn a dash and how portals pass the hero on. The spring's angle table is
 * tested as a plain function and once more in a played level, where the hero's resting cell shows
 * the path taken. Portals are paired by the number in their record, and the tests read the result
 * from the cell where a dash ends.
 */
using System.Numerics;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

public sealed class SpringPortalTests
{
    /// <summary>
    /// Columns are the spring's angle, the incoming dash and the outgoing one, or null for no turn.
    /// A right angle accepts two dashes, and the second is the first path travelled backwards: at 0
    /// degrees right becomes up, and down becomes left. The null rows cover a dash from a closed
    /// side, an angle outside the table and a dash that is only nearly a unit vector.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3?> Turns => new()
    {
        { 0, new(1, 0, 0), new Vector3(0, 1, 0) },
        { 0, new(0, -1, 0), new Vector3(-1, 0, 0) },
        { 90, new(1, 0, 0), new Vector3(0, -1, 0) },
        { 90, new(0, 1, 0), new Vector3(-1, 0, 0) },
        { 180, new(-1, 0, 0), new Vector3(0, -1, 0) },
        { 180, new(0, 1, 0), new Vector3(1, 0, 0) },
        { 270, new(-1, 0, 0), new Vector3(0, 1, 0) },
        { 270, new(0, -1, 0), new Vector3(1, 0, 0) },
        { 90, new(-1, 0, 0), null },
        { 45, new(1, 0, 0), null },
        { 0, new(0.999f, 0, 0), null },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void ASpringTurnsByItsExactAngleTable(float z, Vector3 dash, Vector3? turned) => Assert.Equal(turned, Spring.Turn(z, dash));

    [Fact]
    public void ASpringTurnsTheDashAndRefusesSwipesUntilAWall() => BattleWorld.Run(world =>
    {
        string[] rows =
        [
            "##########",
            "#.......##",
            "#S.......#",
            "#........#",
            "##########",
        ];
        // the spring at 0 degrees turns a dash to the right upward
        var hero = BattleWorld.Play(world, Record(rows, Inter("Spring", 6, 1)));
        BattleWorld.Swipe(BattleWorld.Right);
        // The hero turns in (5, 1), the cell before the spring at (6, 1), and flies up to (5, 3)
        // below the wall. The input stop is still set once it rests there.
        BattleWorld.StepUntil(world, () => CellOf(hero.Transform.Position) == (5, 3) && BattleWorld.AtRest(hero));
        Assert.True(hero.ForceInputStop);
    });

    [Fact]
    public void APortalSendsTheHeroToItsPartnerInTheSameDirectionAndNotBack() => BattleWorld.Run(world =>
    {
        string[] rows =
        [
            "##########",
            "#S...#...#",
            "#....#...#",
            "##########",
        ];
        var hero = BattleWorld.Play(world, Record(rows, Inter("Portal", 3, 1, extra: [3]), Inter("Portal", 6, 1, extra: [3])));
        // Portals are grouped by the number in their record, here 3, so both must land in the same
        // list.
        var portals = BattleObjManager.Instance.portals[3];
        Assert.Equal(2, portals.Count);
        // The wall at x = 5 splits the level, so ending at (8, 1) is possible only through the
        // portals.
        SwipeAndRest(world, hero, BattleWorld.Right);
        // through portal 3 at (3, 1), out of the other at (6, 1), on to the right wall
        Assert.Equal((8, 1), CellOf(hero.Transform.Position));
        world.StepFrames(3);
        Assert.True(portals.TrueForAll(static p => p.Active));
        // back left: the dash ends on the second portal, which sends the hero to the first; it stays there, not sent back
        SwipeAndRest(world, hero, BattleWorld.Left);
        Assert.Equal((3, 1), CellOf(hero.Transform.Position));
        SwipeAndRest(world, hero, BattleWorld.Left);
        Assert.Equal((1, 1), CellOf(hero.Transform.Position));
        // once left, the first portal sends again
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal((8, 1), CellOf(hero.Transform.Position));
    });

    [Fact]
    public void APortalWithoutAPartnerDoesNothing() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Portal", 4, 1, extra: [7])));
        var portal = Placed<Portal>("InterActMap").Single();
        // No other portal carries the number 7, so partner stays null and the dash runs over (4,
        // 1) to the wall as if the cell were empty.
        Assert.Null(portal.partner);
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal((8, 1), CellOf(hero.Transform.Position));
        Assert.True(portal.Active);
    });

}
