/*
 * Runs ObjectRanges.Check on a kind name and its numbers, where null means accepted and a text
 * names the problem. Fixed rows cover accepted records, refused ones and malformed ones. Edges
 * adds rows that move one field of an accepted record to just inside and just outside its range,
 * so a refusal can only come from that field.
 */
namespace VaultRunner.Formats.Tests;

/// <summary>The working ranges of the per-kind numbers, at their edges and beyond them.</summary>
public sealed class ObjectRangesTests
{
    /// <summary>
    /// The Ladder row with 32.9 passes while 33 is refused further down, so the upper end of num
    /// lies between them. The Coin row passes even with NaN, whereas a NaN in an Eye record is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("Ladder", new[] { 1.0, 1, 5, 60 })]
    [InlineData("Ladder", new[] { 32.9, 3, 100, 0 })]
    [InlineData("RefreshBarrier", new[] { 1.0, 60 })]
    [InlineData("PuffyTrap", new[] { 0.0, 0.1 })]
    [InlineData("Bat", new[] { 1.0, 3, 40, 0.5 })]
    [InlineData("Shield", new[] { -4.0 })]
    [InlineData("ToggleStingTrap1", new[] { 1.2 })]
    [InlineData("Portal", new[] { 3.0 })]
    [InlineData("ArrowTrap", new[] { 0.6, 60 })]
    [InlineData("Eye_3", new[] { 6.0, 0.5, -64, 64, 0 })]
    [InlineData("Coin", new[] { 1e30, double.NaN })]
    public void NumbersWithinTheirRangesPass(string kind, double[] values) => Assert.Null(ObjectRanges.Check(kind, values));

    /// <summary>
    /// The large numbers are expected as single-precision text: 1e9 appears as 1E+09, where a
    /// double would print 1000000000. The Eye row with three far-off trigger values expects
    /// triggerX, the first of them.
    /// </summary>
    [Theory]
    [InlineData("Ladder", new[] { 1.0, 1, 5, 600 }, "waitTime 600")]
    [InlineData("Ladder", new[] { 0.0, 1, 5, 1 }, "num 0")]
    [InlineData("Ladder", new[] { 33.0, 1, 5, 1 }, "num 33")]
    [InlineData("Ladder", new[] { 1.0, 4, 5, 1 }, "instanDirection 4")]
    [InlineData("Ladder", new[] { 1.0, 1, 0, 1 }, "spd 0")]
    [InlineData("RefreshBarrier", new[] { 0.0, 1e9 }, "back2OriTime 1E+09")]
    [InlineData("PuffyTrap", new[] { 1.1, 0 }, "animeTime 0")]
    [InlineData("Bat", new[] { 0.0, 0, 1e20, 1 }, "spd 1E+20")]
    [InlineData("Bat", new[] { 2.0, 0, 3, 1 }, "moveRoute 2")]
    [InlineData("Shield", new[] { 3e9 }, "type 3E+09")]
    [InlineData("ToggleStingTrap1", new[] { -1.0 }, "stayTime -1")]
    [InlineData("ArrowTrap", new[] { 0.0, 12 }, "arrowDelay 0")]
    [InlineData("ArrowTrap", new[] { 2.0, 1e6 }, "arrowSpd 1000000")]
    [InlineData("Eye", new[] { 6.0, 0.5, 3e38, -3e38, 3e38 }, "triggerX 3E+38")]
    [InlineData("Eye_1", new[] { 1e3, 0.5, 0, 0, 0 }, "spd 1000")]
    public void ANumberOutsideItsRangeIsNamed(string kind, double[] values, string named) =>
        Assert.Contains(named, ObjectRanges.Check(kind, values));

    /// <summary>A valid record of each kind whose fields the edge rows move one at a time.</summary>
    private static readonly Dictionary<string, double[]> validRecords = new()
    {
        ["RefreshBarrier"] = [0, 1],
        ["PuffyTrap"] = [1.1, 1],
        ["Bat"] = [0, 2, 3, 1],
        ["Eye"] = [6, 1, 2, 0, 0],
    };

    /// <summary>
    /// Each field one below its lowest value, at it, at its highest and one above: the closing cell's
    /// two kinds (0 to 1), the bat's four directions (0 to 3), waits of 0 to 60 s and a trigger at most
    /// one 32-cell grid (64 units) away from its eye along each axis.
    /// </summary>
    public static TheoryData<string, int, string, double, bool> Edges()
    {
        var rows = new TheoryData<string, int, string, double, bool>();
        // For the bat's moveDirection this gives -1 refused, 0 and 3 accepted, and 4 refused. The
        // index must point at the named field in the matching validRecords entry.
        void Edge(string kind, int index, string field, double min, double max, double step)
        {
            rows.Add(kind, index, field, min - step, false);
            rows.Add(kind, index, field, min, true);
            rows.Add(kind, index, field, max, true);
            rows.Add(kind, index, field, max + step, false);
        }
        Edge("RefreshBarrier", 0, "wallType", 0, 1, 1);
        Edge("Bat", 1, "moveDirection", 0, 3, 1);
        Edge("Bat", 3, "collideWaitTime", 0, 60, 1);
        Edge("Eye", 1, "waitTime", 0, 60, 1);
        Edge("Eye", 3, "triggerY", -64, 64, 1);
        Edge("Eye", 4, "triggerZ", -64, 64, 1);
        Edge("PuffyTrap", 0, "littleWaitTime", 0, 60, 1);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void EachFieldHoldsAtItsEdgesAndIsNamedPastThem(string kind, int index, string field, double value, bool holds)
    {
        // The copy keeps the shared static record intact; writing into it would leave one row's
        // bad value behind for the rows that follow.
        var values = validRecords[kind].ToArray();
        values[index] = value;
        var problem = ObjectRanges.Check(kind, values);
        if (holds)
        {
            Assert.Null(problem);
        }
        else
        {
            // The closing comma makes the number end there, so 61 can't match inside 610.
            // Invariant formatting keeps the minus sign and decimal point independent of the
            // machine's culture.
            Assert.Contains($"{field} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)},", problem);
        }
    }

    /// <summary>
    /// These compare the whole message. 1e39 is finite as a double but beyond the largest float,
    /// about 3.4e38, so it is reported as Infinity.
    /// </summary>
    [Theory]
    [InlineData("Portal", new[] { 1.0, 2 }, "holds 2 values, its layout has 1")]
    [InlineData("Eye", new[] { 6.0, 1, double.NaN, 0, 0 }, "holds the value NaN")]
    [InlineData("ArrowTrap", new[] { 1e39, 12 }, "holds the value Infinity")]
    public void AWrongLengthOrANumberThatIsNotFiniteIsRefused(string kind, double[] values, string problem) =>
        Assert.Equal(problem, ObjectRanges.Check(kind, values));
}
