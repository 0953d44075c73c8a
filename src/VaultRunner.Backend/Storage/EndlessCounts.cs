using System.Globalization;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The leaderboard's players counted per block of scores at four levels. A block of a level is
/// the scores that agree once shifted right by the level's span (0, 5, 10, 15 bits: one score, 32,
/// 1,024 and 32,768 scores), so every block holds 32 blocks of the level below. The rows ahead of a
/// score are, at each level below the top, the blocks above its own among the 32 of its parent,
/// and at the top level every block above its own: at most 31 blocks a level, so a few dozen rows
/// whatever the place, while scores stay within the upload command's cap of 1,000,000 (31 blocks
/// at the top). Counts are kept in the statement that writes a best score, by the provider's
/// triggers; a shift floors, so even a negative score, which no command sends, falls in blocks of its own.
/// </summary>
internal static class EndlessCounts
{
    /// <summary>Bits of a level's span that each level adds to the one below: 32 blocks a parent.</summary>
    public const int FanBits = 5;

    /// <summary>The levels' spans, lowest first: the order in which a write takes their rows.</summary>
    public static IReadOnlyList<int> Spans { get; } = [0, FanBits, 2 * FanBits, 3 * FanBits];

    /// <summary>The table of the counts, one row per level and block (rows that fall to 0 players stay).</summary>
    public static string CreateTable(string clustered) => $"""
        CREATE TABLE endless_counts (
            span INTEGER NOT NULL,
            block INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (span, block)
        ) {clustered};
        """;

    /// <summary>Fills an empty table of the counts from the leaderboard's rows.</summary>
    public static string Fill { get; } = string.Concat(Spans.Select(span => $"""
        INSERT INTO endless_counts (span, block, players) SELECT {Text(span)}, best_score >> {Text(span)}, COUNT(*) FROM endless_ranks GROUP BY best_score >> {Text(span)};

        """));

    /// <summary>
    /// The rows before <paramref name="row"/>'s (an alias of endless_ranks) in the leaderboard's
    /// order: the blocks above its score at every level, then its equal scores before it by open id.
    /// </summary>
    public static string RowsAhead(string row) =>
        "(" + string.Join("\n + ", Spans.Select(span => BlocksAbove(row, span)).Append($"""
            (SELECT COUNT(*) FROM endless_ranks o WHERE o.best_score = {row}.best_score AND o.open_id < {row}.open_id)
            """)) + ")";

    /// <summary>
    /// The players in the blocks above the score's own at one level: within the block of the next
    /// level, or every one above at the top level.
    /// </summary>
    private static string BlocksAbove(string row, int span)
    {
        var own = $"({row}.best_score >> {Text(span)})";
        var bound = span == Spans[^1] ? "" : $" AND c.block < ((({row}.best_score >> {Text(span + FanBits)}) + 1) << {Text(FanBits)})";
        return $"(SELECT COALESCE(SUM(c.players), 0) FROM endless_counts c WHERE c.span = {Text(span)} AND c.block > {own}{bound})";
    }

    /// <summary>A number as the SQL text spells it.</summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
