using System.Globalization;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// How the numbered levels bring in and bring back the object kinds: each level's kinds (a kind
/// whose parameters change how it plays counts per variant: a bat by its beat, a closing cell that
/// opens again apart from one that stays shut, a power-up offered for a video apart from a free
/// one), the kinds per block of twenty levels, and for every kind on a clock the levels that hold
/// it. Printed by the content tool's "report".
/// </summary>
public static class PackCurve
{
    /// <summary>Levels per block of the kinds table.</summary>
    public const int Block = 20;

    /// <summary>The levels past the teaching levels, where every kind is to come back.</summary>
    public const int ReturnsFrom = 27;

    /// <summary>The kinds that move or strike on a clock, by the names <see cref="KindsOf"/> gives them.</summary>
    public static IReadOnlyList<string> TimedKinds { get; } =
    [
        "ToggleStingTrap0", "ToggleStingTrap1", "Bat (row)", "Bat (column)", "Eye", "PuffyTrap", "ArrowTrap", "Ladder", "RefreshBarrier (opens again)",
    ];

    /// <summary>The kinds one level holds, pickups, stars and its door and end point left out.</summary>
    public static SortedSet<string> KindsOf(LevelSource level)
    {
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var o in level.Objects)
        {
            var kind = o.Name switch
            {
                "Coin" or "Bean" or "Star" or "Eye_Act" => null,
                "Bat" => o.Extra is { Length: > 0 } b && b[0] == 0 ? "Bat (column)" : "Bat (row)",
                "RefreshBarrier" => o.Extra is { Length: > 0 } r && r[0] != 0 ? "RefreshBarrier (opens again)" : "RefreshBarrier",
                "Shield" or "Magnet" or "Bean2Coin" when o.Extra is { Length: > 0 } t && t[0] != 1 => o.Name + " (offered)",
                "Shi" => "Pi",
                _ when o.Name.StartsWith("Eye", StringComparison.Ordinal) => "Eye",
                _ => o.Name,
            };
            if (kind is not null)
            {
                kinds.Add(kind);
            }
        }
        if (level.Cells().Any(static c => c.C == 'K'))
        {
            kinds.Add("CheckPoint");
        }
        return kinds;
    }

    /// <summary>The numbered levels (1 to the last of the level list) and their kinds, in order.</summary>
    public static List<(int Number, SortedSet<string> Kinds)> Numbered(IEnumerable<LevelSource> levels) =>
        levels.Where(static l => !l.IsEndless).Select(static l => (Number: LevelStars.NumberOf(l), Level: l))
            .Where(static p => p.Number <= MapReader.LastNumberedLevel).OrderBy(static p => p.Number)
            .Select(static p => (p.Number, KindsOf(p.Level))).ToList();

    /// <summary>The levels that hold a kind, in order.</summary>
    public static List<int> LevelsWith(List<(int Number, SortedSet<string> Kinds)> numbered, string kind) =>
        numbered.Where(l => l.Kinds.Contains(kind)).Select(static l => l.Number).ToList();

    public static void Write(IEnumerable<LevelSource> levels, TextWriter output)
    {
        var numbered = Numbered(levels);
        output.WriteLine($"numbered levels: {numbered.Count}");
        output.WriteLine("| block | levels | kinds a level (mean) | kinds (levels holding each) |");
        output.WriteLine("|---|---|---|---|");
        foreach (var block in numbered.GroupBy(static l => (l.Number - 1) / Block))
        {
            var first = (block.Key * Block) + 1;
            var counts = block.SelectMany(static l => l.Kinds).GroupBy(static k => k).OrderBy(static g => g.Key, StringComparer.Ordinal)
                .Select(static g => $"{g.Key} {g.Count()}");
            var mean = block.Average(static l => l.Kinds.Count).ToString("0.0", CultureInfo.InvariantCulture);
            output.WriteLine($"| {first}-{block.Max(static l => l.Number)} | {block.Count()} | {mean} | {string.Join(", ", counts)} |");
        }
        output.WriteLine($"| timed kind | levels | first | levels past the first from {ReturnsFrom} on | which |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var kind in TimedKinds)
        {
            var with = LevelsWith(numbered, kind);
            var later = with.Skip(1).Where(static n => n >= ReturnsFrom).ToList();
            output.WriteLine($"| {kind} | {with.Count} | {(with.Count > 0 ? with[0].ToString(CultureInfo.InvariantCulture) : "-")} | {later.Count} | {string.Join(" ", with)} |");
        }
        var shields = LevelsWith(numbered, "Shield");
        output.WriteLine($"shields: {shields.Count} levels ({string.Join(" ", shields)})");
    }
}
