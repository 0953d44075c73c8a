/*
 * Plays each endless piece with the swipes listed in its level text file and checks that the hero
 * gets high enough. The text files supply the name, entry cell, climb and solution, while the
 * walls come from the packaged map data of the same name. The names found in the files also drive
 * the theory, so a new file adds its own case.
 */
using System.Numerics;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>Every shipped endless piece is climbed by its way up in the game itself: its record as packaged, the real hero, its walls.</summary>
public class EndlessPieceTests
{
    /// <summary>
    /// Entry is null unless the file gives two numbers; Climb is counted in rows, not world units.
    /// </summary>
    private sealed record Piece(string Name, (int X, int Y)? Entry, int Climb, List<Vector3> Swipes);

    private static Dictionary<string, Piece> Pieces()
    {
        var pieces = new Dictionary<string, Piece>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Sources, "Levels"), "Endless_*.txt"))
        {
            var lines = File.ReadAllLines(file);
            // Returns the trimmed rest of the first line that starts with the key and a colon, or
            // an empty string if there is none: "climb: 12" gives "12".
            string Value(string key) => lines.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim() ?? "";
            var entry = Value("entry").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            var grid = Array.IndexOf(lines, "grid:");
            // Counts the lines strictly between the two markers: "grid:" at index 5 and "end" at
            // 17 make 11 rows. This is the climb when the file names none.
            var height = Array.IndexOf(lines, "end") - grid - 1;
            var climb = Value("climb") is { Length: > 0 } c ? int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) : height;
            var swipes = Value("solution").Split(',', StringSplitOptions.TrimEntries).Select(static w => HeadlessLevel.Directions[w]).ToList();
            // Keyed by name, so two files with one name would count as a single piece.
            pieces[Value("name")] = new Piece(Value("name"), entry.Length == 2 ? (entry[0], entry[1]) : null, climb, swipes);
        }
        return pieces;
    }

    public static TheoryData<string> Names() => new(Pieces().Keys.Order());

    [Fact]
    public void TwentyFourPiecesShip() => Assert.Equal(24, Pieces().Count);

    [Theory]
    [MemberData(nameof(Names))]
    public void EachPieceIsClimbedByItsWayUp(string name) => Run(world =>
    {
        var piece = Pieces()[name];
        var loaded = false;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(true, -1, () => loaded = true, 5));
        StepUntil(world, () => loaded);
        var packaged = MapReader.Find(MapReader.endlessMapData, name);
        Assert.NotNull(packaged);
        // The tile lists are copied because a spawn door may be added below, which must not change
        // the loaded map data.
        var record = new PrefabMapData(name, packaged.tilemapDatas!.Select(static m => new TilemapData { mapName = m.mapName, tiles = m.tiles!.ToList() }).ToList(), null);
        if (piece.Entry is { } entry)
        {
            // where the chain's lift would put the hero: a door above the entry cell starts it there
            record.tilemapDatas!.Single(static m => m.mapName == nameof(TilemapName.StaticMap)).tiles!.Add(new TileInfo((entry.X, entry.Y + 1, 0), Vector3.Zero, "SpawnPoint", false));
        }
        var hero = Play(world, record);
        foreach (var d in piece.Swipes)
        {
            StepUntil(world, () => AtRest(hero));
            Swipe(d);
            // Lets the dash get going, so the next wait for rest does not end at once on the
            // hero's old standstill.
            world.StepFrames(2);
        }
        StepUntil(world, () => AtRest(hero));
        // Cells are 2 units high, so a climb of 10 rows asks for a y of at least 20.
        Assert.True(hero.Transform.Position.Y >= 2 * piece.Climb, $"{name}: the hero ends at {hero.Transform.Position}, below row {piece.Climb}");
    });
}
