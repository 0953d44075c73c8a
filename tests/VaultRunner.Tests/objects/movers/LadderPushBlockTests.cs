/*
 * Checks moving bars and pushed blocks by playing short levels and comparing cells, directions and
 * sounds. A test places pieces through a record, or straight onto the InterActMap, then steps the
 * world until a condition holds, and only then asserts. A bar's record holds its cell count, its
 * direction (1 starts right, 0 starts left), its speed and its rest at each end in seconds.
 * ScoutPoint marks the cell a piece is heading for and runs ahead of its transform, so tests
 * compare the two to tell moving from arrived.
 */
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

public sealed class LadderPushBlockTests
{
    [Fact]
    public void ALadderGrowsItsCellsAndColliderAlongItsDirection() => BattleWorld.Run(_ =>
    {
        var map = BattleWorld.LevelMap("InterActMap");
        BattleResManager.Instance.SetTileAndPrefab2Tilemaps([new TilemapData { mapName = "InterActMap", tiles = [new TileInfo((3, 3, 0), Vector3.Zero, "Ladder", false) { extraInfo = [3, 1, 5, 1] }] }]);
        var ladder = map.Transform.GetChild(0).GetComponent<Ladder>()!;
        // Three cells of 2 units sit at 0, 2 and 4 from the bar's origin. The collider is centred
        // on the middle one, at 2, and measures 3 * 2 + 0.2 by 2 + 0.2, so it reaches 0.1 past the
        // cells on every side.
        Assert.Equal([0f, 2f, 4f], ladder.AllSprites.Select(static s => s.LocalPosition.X));
        Assert.Equal(new Vector2(2, 0), ladder.SelfCollider!.Offset);
        Assert.Equal(new Vector2(6.2f, 2.2f), ladder.SelfCollider.Size);
    });

    /// <summary>
    /// Each row is an extraInfo record and whether it is accepted. 32 cells pass and 33 do not; the
    /// speed must be above 0, while a rest of 0 is allowed and a negative one is not. Most refused
    /// rows ask for 2 cells, so that falling back to the template's 1 cell shows in the count.
    /// </summary>
    public static TheoryData<double[], bool> LadderRecords => new()
    {
        { [32, 1, 5, 1], true },
        { [33, 1, 5, 1], false },
        { [1e9, 1, 5, 1], false },
        { [2, 1, 0, 1], false },
        { [2, 1, -5, 1], false },
        { [2, 1, 1e9, 1], false },
        { [2, 1, 5, -1], false },
        { [2, 1, 5, 1e9], false },
        { [2, 1, 5, 0], true },
    };

    [Theory]
    [MemberData(nameof(LadderRecords))]
    public void ALadderRecordOutOfBoundsKeepsTheTemplate(double[] extra, bool applied) => BattleWorld.Run(world =>
    {
        var map = BattleWorld.LevelMap("InterActMap");
        BattleResManager.Instance.SetTileAndPrefab2Tilemaps([new TilemapData { mapName = "InterActMap", tiles = [new TileInfo((3, 3, 0), Vector3.Zero, "Ladder", false) { extraInfo = extra }] }]);
        var ladder = map.Transform.GetChild(0).GetComponent<Ladder>()!;
        Assert.Equal(applied ? (int)extra[0] : 1, ladder.AllSprites.Count);
        // A refusal is logged and an accepted record is not, so the log line must appear exactly
        // when the template was kept.
        Assert.Equal(!applied, world.Log.Lines.Any(static l => l.Text.Contains("Ladder at", StringComparison.Ordinal)));
    });

    [Fact]
    public void ABarWithNoWaitBoxedInTurnsOncePerFrameAtMost() => BattleWorld.Run(world =>
    {
        string[] rows =
        [
            "#######",
            "#S...##",
            "#....##",
            "#######",
        ];
        BattleWorld.Play(world, Record(rows, Inter("Ladder", 5, 1, extra: [1, 1, 5, 0])));
        // a one-cell pocket: blocked both ways, it must keep the frames coming
        var frame = world.Time.FrameCount;
        // With a rest of 0, turning again and again inside one frame would never give control
        // back. The test passes only if 30 steps return and count 30 frames.
        world.StepFrames(30);
        Assert.Equal(frame + 30, world.Time.FrameCount);
    });

    [Fact]
    public void ABarWithNoWaitBoxedInTurnsBackEveryFrameWithOneSoundEach() => BattleWorld.Run(world =>
    {
        string[] rows =
        [
            "#######",
            "#S.#.##",
            "#..#.##",
            "#######",
        ];
        // walls on both sides of the bar's cell
        BattleWorld.Play(world, Record(rows, Inter("Ladder", 4, 1, extra: [1, 1, 5, 0])));
        var ladder = BattleObjManager.Instance.ladders.Single();
        var audio = world.GetService<AudioService>();
        // One play of the "Ladder" clip stands for one turn, so the audio history serves as the
        // turn counter.
        int Turns() => audio.History.Count(static e => e.Kind == AudioEventKind.Play && e.ClipName == "Ladder");
        BattleWorld.StepUntil(world, () => Turns() > 0);
        // Taken after the first turn, when the bar is in its steady rhythm. A turn that left its
        // old routine running would raise this count frame by frame.
        var routines = world.Routines.Count;
        for (var i = 0; i < 12; i++)
        {
            // Direction and count are read before the step, so that the check below compares
            // exactly one frame's change.
            var (dir, turns) = (ladder.CurMoveDir, Turns());
            world.StepFrames(1);
            // each frame its rest of one frame ends, the look-ahead meets the wall and it turns back once
            Assert.Equal((-dir, turns + 1, false), (ladder.CurMoveDir, Turns(), ladder.IsMoving));
            Assert.Equal(routines, world.Routines.Count);
        }
        // After all the turns the scout point must not have crept into a wall: it still shares the
        // bar's cell.
        Assert.Equal(CellOf(ladder.Transform.Position), CellOf(ladder.ScoutPoint!.Position));
    });

    [Fact]
    public void ALadderShuttlesBetweenWallsAndCarriesTheHero() => BattleWorld.Run(world =>
    {
        string[] rows =
        [
            "##########",
            "#S.......#",
            "#........#",
            "#........#",
            "#........#",
            "##########",
        ];
        // a one-cell bar on row 1 moving right, speed 10, resting 0.2 s at each end
        var hero = BattleWorld.Play(world, Record(rows, Inter("Ladder", 3, 1, extra: [1, 1, 10, 0.2])));
        // The bar starts at (3, 1), runs right to (8, 1), the last free cell before the wall at x
        // = 9, turns, and comes back to (1, 1). Waiting for each stage in turn proves the full
        // shuttle before the hero gets involved.
        var ladder = BattleObjManager.Instance.ladders.Single();
        BattleWorld.StepUntil(world, () => CellOf(ladder.Transform.Position) == (8, 1));
        BattleWorld.StepUntil(world, () => ladder.CurMoveDir == BattleWorld.Left);
        BattleWorld.StepUntil(world, () => CellOf(ladder.Transform.Position) == (1, 1) && !ladder.IsMoving);
        // resting two cells below the hero: the hero drops onto the bar and rides it
        Assert.Equal((1, 3), CellOf(hero.Transform.Position));
        BattleWorld.Swipe(BattleWorld.Down);
        BattleWorld.StepUntil(world, () => hero.IsOnLadder);
        var boarded = hero.Transform.Position.X;
        // 3.9 units is just short of two cells. That much sideways movement after a downward swipe
        // can only come from the bar carrying the hero.
        BattleWorld.StepUntil(world, () => hero.Transform.Position.X > boarded + 3.9f, 600);
        Assert.True(hero.IsOnLadder);
        // a swipe toward the bar is refused while riding
        BattleWorld.Swipe(BattleWorld.Down);
        world.StepFrames(2);
        // An empty movementPool shows that the refused swipe was not queued for later either.
        Assert.Empty(hero.movementPool);
    });

    [Fact]
    public void AMovingBarSensesAtItsLeadingEndEachWay() => BattleWorld.Run(world =>
    {
        // a three-cell bar on row 2 shuttling right and back, resting 0.2 s at each end
        BattleWorld.Play(world, Record(Corridor, Inter("Ladder", 2, 2, extra: [3, 1, 10, 0.2])));
        var ladder = BattleObjManager.Instance.ladders.Single();
        foreach (var way in new[] { BattleWorld.Right, BattleWorld.Left, BattleWorld.Right })
        {
            // Three conditions pick a moment in mid-slide: the bar is moving, in the wanted
            // direction, and its scout point is already in another cell. Going right a second time
            // checks that the sensor also swaps back.
            BattleWorld.StepUntil(world, () => ladder.IsMoving && ladder.CurMoveDir == way && CellOf(ladder.Transform.Position) != CellOf(ladder.ScoutPoint!.Position));
            world.StepFrames(2);
            // the sensor hangs on the cell in front and reaches past it, the way the bar goes
            var lead = way == BattleWorld.Right ? ladder.AllSprites[^1] : ladder.AllSprites[0];
            var foot = lead.Find("LadderFoot/FootCollider")!.GetComponent<BoxCollider>()!;
            // TransformPoint turns the collider's offset into a world position, so the result
            // includes any turn of the sensor. Its centre lies 1.1 units from the cell's centre,
            // just past the cell's edge at 1.
            var reach = foot.Transform.TransformPoint(new Vector3(foot.Offset, 0)) - lead.Position;
            Assert.Equal(way.X * 1.1f, reach.X, 3);
            Assert.Equal(0, reach.Y, 3);
        }
    });

    [Fact]
    public void ALadderReversesAtTheHerosBodyInItsWay() => BattleWorld.Run(world =>
    {
        // Direction 0 sends the bar left from (6, 1) toward the hero at (1, 1).
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Ladder", 6, 1, extra: [1, 0, 10, 0.2])));
        var ladder = BattleObjManager.Instance.ladders.Single();
        Assert.Equal((1, 1), CellOf(hero.Transform.Position));
        BattleWorld.StepUntil(world, () => ladder.CurMoveDir == BattleWorld.Right);
        // The bar turns with its scout point at (2, 1), the cell next to the hero. Meeting the
        // hero from the side must not count as boarding.
        Assert.Equal((2, 1), CellOf(ladder.ScoutPoint!.Position));
        Assert.False(hero.IsOnLadder);
        BattleWorld.StepUntil(world, () => CellOf(ladder.Transform.Position) == (8, 1));
    });

    [Fact]
    public void APushedBlockSlidesToTheFreeCellBeforeTheWall() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Pi", 4, 1)));
        var block = Placed<Pi>("InterActMap").Single();
        SwipeAndRest(world, hero, BattleWorld.Right);
        // The hero's dash from (1, 1) ends at (3, 1), the cell before the block placed at (4, 1).
        Assert.Equal((3, 1), CellOf(hero.Transform.Position));
        // The cell alone would already match while the block is still sliding in, so the wait also
        // asks for it to have stopped. Only then can the next line demand the exact centre.
        BattleWorld.StepUntil(world, () => !block.IsMoving && block.ScoutMoveDir == BattleWorld.Right && CellOf(block.Transform.Position) == (8, 1));
        Assert.Equal(BattleWorld.Centre(8, 1), block.Transform.Position);
        Assert.True(block.IsLateMoving);
        // IsLateMoving outlasts the stop, so it is checked right after it and again 65 frames
        // later, a little over a second.
        world.StepFrames(65);
        Assert.False(block.IsLateMoving);
    });

    [Fact]
    public void APiSlidingIntoAShiMakesOnePoThatBreaksTheWallTileItIsPushedInto() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Pi", 3, 1), Inter("Shi", 6, 1)));
        // The hero stops at (2, 1), beside the piece at (3, 1), and the merged piece must end up
        // centred on the cell (6, 1).
        SwipeAndRest(world, hero, BattleWorld.Right);
        BattleWorld.StepUntil(world, () => Placed<Po>("InterActMap").Count == 1);
        world.StepFrames(5);
        Assert.Empty(Placed<Pi>("InterActMap"));
        Assert.Empty(Placed<Shi>("InterActMap"));
        var po = Placed<Po>("InterActMap").Single();
        Assert.Equal(BattleWorld.Centre(6, 1), po.Transform.Position);
        // the hero follows and shoves the Po into the right wall: the tile at (9, 1) goes, and the Po with it
        world.StepFrames(65);
        var walls = BattleObjManager.Instance.grid22!.Find("Wallmap22")!.GetComponent<Tilemap>()!;
        // The tile is checked before the second push, so that its absence afterwards is a result
        // of that push. The neighbours at (9, 2) and (9, 0) must stay, which limits the damage to
        // one tile.
        Assert.True(walls.HasTile(new Vector3Int(9, 1)));
        SwipeAndRest(world, hero, BattleWorld.Right);
        BattleWorld.StepUntil(world, () => !EngineObject.IsAlive(po));
        Assert.False(walls.HasTile(new Vector3Int(9, 1)));
        Assert.True(walls.HasTile(new Vector3Int(9, 2)));
        Assert.True(walls.HasTile(new Vector3Int(9, 0)));
    });

    [Fact]
    public void APiAndAShiTouchingInOneStepMergeOnce() => BattleWorld.Run(world =>
    {
        BattleWorld.Play(world, Record(Corridor, Inter("Pi", 3, 1), Inter("Shi", 6, 1)));
        var pi = Placed<Pi>("InterActMap").Single();
        var shi = Placed<Shi>("InterActMap").Single();
        // both still sliding when they meet: each sees the other in the same physics step
        pi.IsMoving = true;
        shi.IsMoving = true;
        shi.Transform.Position = pi.Transform.Position + new Vector3(2, 0, 0);
        // The scout point has to be moved along with the transform; otherwise it would still mark
        // the old cell (6, 1). The two pieces now stand 2 units apart, exactly one cell.
        shi.scoutPoint!.Position = shi.Transform.Position;
        world.StepFrames(3);
        Assert.Single(Placed<Po>("InterActMap"));
    });
}
