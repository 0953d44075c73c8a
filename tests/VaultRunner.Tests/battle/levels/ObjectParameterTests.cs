/*
 * Checks how the extra numbers of a level record are applied to a painted object and read back
 * from it. Paint places a template on its map through its brush, with or without extras;
 * ObjectParameters.Read or a TileInfo then turns the object into numbers again. Valid records must
 * survive this round trip, while invalid ones must leave the template's values and log an error.
 * It all needs a running battle world, since the brushes come from BattleResManager.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class ObjectParameterTests
{
    private static Tilemap Map(string name) => BattleWorld.LevelMap(name);

    /// <summary>
    /// The extras are narrowed from double to float here, so the object gets the nearest float.
    /// Without extras the brush is handed null and the template keeps its own values.
    /// </summary>
    private static Transform Paint(string template, int x, int y, double[]? extra = null)
    {
        var map = Map(BrushMap(template));
        var brush = BattleResManager.Instance.guidToPrefabTile[template];
        return brush.Paint(map, new Vector3Int(x, y), Vector3.Zero, extra?.Select(static d => (float)d).ToArray())!;
    }

    /// <summary>
    /// Names the map each kind is painted on; a template not listed goes to InterActMap, so a new
    /// monster or trap kind needs its own entry.
    /// </summary>
    private static string BrushMap(string template) => template switch
    {
        "Bat" or "Eye" or "Eye_1" => "MonsterMap",
        "ArrowTrap" or "PuffyTrap" or "ToggleStingTrap1" => "TrapActMap",
        _ => "InterActMap",
    };

    [Fact]
    public void ALadderRecordSetsItsFourFieldsThenItsStatus() => BattleWorld.Run(_ =>
    {
        // The numbers are, in order, the count, the direction (3 is Down), the speed and the
        // waiting time. That AllSprites also holds 2 shows the ladder was built from the new count
        // and not from the template's.
        var ladder = Paint("Ladder", 2, 2, [2, 3, 1.5, 0.5]).GetComponent<Ladder>()!;
        Assert.Equal((2, Ladder.InstanDirection.Down, 1.5f, 0.5f, 2), (ladder.num, ladder.instanDirection, ladder.spd, ladder.waitTime, ladder.AllSprites.Count));
        var record = new TileInfo(ladder.Transform.Parent!.Parent!.GetComponent<Grid>()!, ladder.Transform, "Ladder");
        Assert.Equal([2, 3, 1.5, 0.5], record.extraInfo!);
        Assert.Equal([2, 2, 0], record.position!);
    });

    [Fact]
    public void APortalRecordNamesItsSecondChildAfterThePairNumber() => BattleWorld.Run(_ =>
    {
        var portal = Paint("Portal", 1, 1, [3]);
        // The pair number is kept as the name of child 1, and saving takes it from there, so
        // renaming that child changes the record.
        Assert.Equal("3", portal.GetChild(1).SceneObject.Name);
        Assert.Equal([3.0], new TileInfo(portal.Parent!.Parent!.GetComponent<Grid>()!, portal, "Portal").extraInfo!);
    });

    [Fact]
    public void AnEyeKeepsItsTriggerOffsetWhereverItLands() => BattleWorld.Run(_ =>
    {
        var eye = Paint("Eye", 5, 7, [6, 1, 2, 0, 0]);
        var trackEye = eye.GetComponent<TrackEye>()!;
        // The last three numbers are a local offset: the trigger stays at (2, 0, 0) from the eye,
        // and its world position is the centre of cell (5, 7) plus that offset.
        Assert.Equal(new Vector3(2, 0, 0), eye.Find("Trigger")!.LocalPosition);
        Assert.Equal(BattleWorld.Centre(5, 7), trackEye.oriPos);
        Assert.Equal(BattleWorld.Centre(5, 7) + new Vector3(2, 0, 0), eye.Find("Trigger")!.Position);
        var saved = new TileInfo(eye.Parent!.Parent!.GetComponent<Grid>()!, eye, "Eye");
        Assert.Equal([6, 1, 2, 0, 0], saved.extraInfo!);
    });

    /// <summary>
    /// The values are whole numbers, halves and quarters, which a float holds exactly, so they come
    /// back equal. A value such as 0.1 would return slightly changed by the narrowing and fail the
    /// comparison.
    /// </summary>
    public static TheoryData<string, double[]> BothWays => new()
    {
        { "RefreshBarrier", [1, 2.5] },
        { "PuffyTrap", [0.25, 0.75] },
        { "Bat", [1, 2, 3.5, 0.5] },
        { "Shield", [4] },
        { "Magnet", [2] },
        { "Bean2Coin", [1] },
        { "ToggleStingTrap1", [1.25] },
        { "ArrowTrap", [0.75, 12] },
    };

    [Theory]
    [MemberData(nameof(BothWays))]
    public void EveryParameterisedKindReadsBackWhatItWasGiven(string template, double[] extra) => BattleWorld.Run(_ =>
    {
        var placed = Paint(template, 3, 4, extra);
        Assert.Equal(BattleWorld.Centre(3, 4), placed.Position);
        Assert.Equal(extra, ObjectParameters.Read(template, placed));
    });

    /// <summary>
    /// The rows cover too few and too many numbers, a direction outside the enum, NaN and infinity,
    /// values too large for an int such as 3e9, and negative or far too large ones. One bad number
    /// is enough to refuse the whole record, even when the others are valid.
    /// </summary>
    [Theory]
    [InlineData("Ladder", new[] { 2.0, 3, 1.5 })]
    [InlineData("Ladder", new[] { 2.0, 3, 1.5, 0.5, 9 })]
    [InlineData("Ladder", new[] { 2.0, 7, 1.5, 0.5 })]
    [InlineData("Ladder", new[] { double.NaN, 3, 1.5, 0.5 })]
    [InlineData("Ladder", new[] { 1e12, 3, 1.5, 0.5 })]
    [InlineData("Ladder", new[] { 2.0, 3, double.PositiveInfinity, 0.5 })]
    [InlineData("Bat", new[] { -1.0, 0, 1, 1 })]
    [InlineData("Shield", new[] { 3e9 })]
    [InlineData("Eye", new[] { 6.0, 1, double.NaN, 0, 0 })]
    [InlineData("Portal", new[] { double.NaN })]
    [InlineData("Ladder", new[] { 1.0, 1, 5, 600 })]
    [InlineData("Eye", new[] { 6.0, 1, 3e38, -3e38, 3e38 })]
    [InlineData("Bat", new[] { 0.0, 3, 1e20, 0.3 })]
    [InlineData("ArrowTrap", new[] { 0.0, 1e30 })]
    [InlineData("PuffyTrap", new[] { 1e30, 0 })]
    [InlineData("ToggleStingTrap1", new[] { 1e9 })]
    [InlineData("RefreshBarrier", new[] { 1.0, -5 })]
    public void AHostileRecordKeepsTheTemplatesOwnValuesWithAnErrorLine(string template, double[] extra) => BattleWorld.Run(world =>
    {
        // The same template painted without extras gives the values to compare with, so the test
        // needs no copy of the template's numbers.
        var clean = Paint(template, 1, 1);
        var placed = Paint(template, 2, 1, extra);
        Assert.Equal(ObjectParameters.Read(template, clean), ObjectParameters.Read(template, placed));
        Assert.Single(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith(template + " at ", StringComparison.Ordinal) && l.Contains("the template's own values are kept"));
    });

    /// <summary>
    /// Rounding down would turn -2.9 into -3, and rounding to nearest would turn 2.9 into 3. The
    /// literal 3.0000001f is stored as exactly 3, the closest float.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-2.9f, -2)]
    [InlineData(3.0000001f, 3)]
    public void IntegerFieldsAreTruncatedTowardZero(float value, int expected)
    {
        Assert.True(ObjectParameters.Whole(value, out var n));
        Assert.Equal(expected, n);
    }
}
