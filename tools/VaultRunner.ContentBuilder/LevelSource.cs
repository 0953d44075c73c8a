using System.Globalization;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// One level (or endless piece) as people write it, "assets/Sources/Levels/*.txt":
/// <code>
/// # comment lines start with '#'
/// name: LvlPrefab_3
/// solution: up, left, down
/// starRoute: up, right, left@2.5, down  (optional: a way that wins with every star; "@S": the hero
///                                       first stands S whole or tenth seconds where it rests, for a star's window)
/// eyeOn: 10 14 0                      (optional: the fixed camera target, world units)
/// grid:
/// #########
/// #E..o..##
/// #...S...#
/// #########
/// end
/// object: InterActMap Ladder 3 4 rot=0 extra=2,3,1.5,0.5   (optional: objects with parameters)
/// </code>
/// An endless piece (a name without a level number) has no end point: its solution climbs, ending
/// with an upward dash that stops at or above row <c>climb: N</c> (by default out through the top).
/// A begin piece ("LvlPrefab_1-k") starts below its spawn door; the others start at <c>entry: x y</c>,
/// where the chain's lift puts the hero.
/// The grid's bottom row is cell row 0, its left column cell column 0. Legend: '#' a wall tile,
/// '.' nothing, 'S' the spawn door (the hero starts in the cell below it), 'E' the end point,
/// 'o' a bean, 'c' a coin, '*' a star, 'K' a check point.
/// </summary>
public sealed class LevelSource
{
    public const string WallBuildable = "NormalWall";

    /// <summary>Grid characters: the tilemap and the tile or object name they stand for.</summary>
    public static IReadOnlyDictionary<char, (TilemapName Map, string Name, bool IsTile)> Legend { get; } = new Dictionary<char, (TilemapName, string, bool)>
    {
        ['#'] = (TilemapName.Wallmap22, WallBuildable, true),
        ['S'] = (TilemapName.StaticMap, "SpawnPoint", false),
        ['E'] = (TilemapName.InterActMap, "EndPoint", false),
        ['o'] = (TilemapName.InterActMap, "Bean", false),
        ['c'] = (TilemapName.InterActMap, "Coin", false),
        ['*'] = (TilemapName.InterActMap, "Star", false),
        ['K'] = (TilemapName.InterActMap, "CheckPoint", false),
    };

    /// <summary>The game's swipe words (<see cref="HeadlessLevel.Directions"/>) as steps on the grid.</summary>
    public static IReadOnlyDictionary<string, (int X, int Y)> Directions { get; } =
        HeadlessLevel.Directions.ToDictionary(static p => p.Key, static p => ((int)p.Value.X, (int)p.Value.Y), StringComparer.Ordinal);

    public required string File { get; init; }

    public required string Name { get; init; }

    public required List<string> Rows { get; init; }

    public required List<(int X, int Y)> Solution { get; init; }

    /// <summary>The line of the "solution:" line (1 for a level made in code).</summary>
    public int SolutionLine { get; init; } = 1;

    /// <summary>The line of the "grid:" line (0 for a level made in code); its rows follow it, the top row first.</summary>
    public int GridLine { get; init; }

    /// <summary>The line of the grid row that holds the spawn door, else of the "solution:" line.</summary>
    public int SpawnLine => GridLine > 0 && Rows.FindIndex(static r => r.Contains('S', StringComparison.Ordinal)) is >= 0 and var row ? GridLine + 1 + row : SolutionLine;

    /// <summary>The stated way that wins taking every star, when the source states one.</summary>
    public List<(int X, int Y)>? StarRoute { get; init; }

    /// <summary>The line of the "starRoute:" line.</summary>
    public int StarRouteLine { get; init; }

    /// <summary>Per swipe of the three-star route, the tenths of a second the hero stands at its rest before it (a star's window); empty: none.</summary>
    public IReadOnlyList<int> StarRouteWaits { get; init; } = [];

    public float[]? EyeOn { get; init; }

    /// <summary>The start cell of an endless piece without a spawn door.</summary>
    public (int X, int Y)? Entry { get; init; }

    /// <summary>The row an endless piece's last dash must reach; none for a numbered level.</summary>
    public int? Climb { get; init; }

    /// <summary>The number of a numbered level; none for an endless piece.</summary>
    public int? Number => NumberOf(Name);

    public bool IsEndless => Number is null;

    public bool IsBeginPiece => Name.StartsWith("LvlPrefab_1-", StringComparison.Ordinal);

    /// <summary>
    /// The level number a record name gives, as the game names a numbered level's record
    /// ("LvlPrefab_" and the number's digits alone); none for any other name (an endless piece's).
    /// </summary>
    public static int? NumberOf(string name) =>
        name.StartsWith(BattleResManager.LevelRecordPrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(BattleResManager.LevelRecordPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    public List<(TilemapName Map, string Name, int X, int Y, double Rotation, double[]? Extra, int Line)> Objects { get; init; } = new();

    public int Width => Rows.Count == 0 ? 0 : Rows.Max(r => r.Length);

    public int Height => Rows.Count;

    /// <summary>The grid character at a cell, '.' outside the grid.</summary>
    public char At(int x, int y)
    {
        var row = Height - 1 - y;
        return row < 0 || row >= Height || x < 0 || x >= Rows[row].Length ? '.' : Rows[row][x];
    }

    public IEnumerable<(int X, int Y, char C)> Cells()
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                yield return (x, y, At(x, y));
            }
        }
    }

    public static LevelSource Read(string path)
    {
        var file = Path.GetFileName(path);
        var lines = System.IO.File.ReadAllLines(path);
        string? name = null;
        List<(int, int)>? solution = null;
        List<(int, int)>? starRoute = null;
        List<int> starRouteWaits = [];
        int solutionLine = 1, starRouteLine = 0;
        float[]? eyeOn = null;
        (int, int)? entry = null;
        int? climb = null;
        var rows = new List<string>();
        var objects = new List<(TilemapName, string, int, int, double, double[]?, int)>();
        var gridLine = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            var at = i + 1;
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var (key, value) = Split(line);
            switch (key)
            {
                case "name":
                    name = value;
                    break;
                case "solution":
                    solution = ParseSolution(file, at, value);
                    solutionLine = at;
                    break;
                case "starRoute":
                    (starRoute, starRouteWaits) = ParseRoute(file, at, value);
                    starRouteLine = at;
                    if (starRoute.Count == 0)
                    {
                        throw new ContentSourceException(file, at, "a \"starRoute:\" line needs swipes");
                    }
                    break;
                case "eyeOn":
                    eyeOn = ParseNumbers(file, at, value, 3).Select(static d => (float)d).ToArray();
                    break;
                case "entry":
                    var e = ParseNumbers(file, at, value, 2);
                    entry = ((int)e[0], (int)e[1]);
                    break;
                case "climb":
                    climb = (int)ParseNumbers(file, at, value, 1)[0];
                    break;
                case "grid":
                    gridLine = at;
                    i++;
                    while (i < lines.Length && lines[i].TrimEnd() != "end")
                    {
                        var row = lines[i].TrimEnd();
                        foreach (var c in row)
                        {
                            if (c != '.' && c != ' ' && !Legend.ContainsKey(c))
                            {
                                throw new ContentSourceException(file, i + 1, $"'{c}' is not a grid character (legend: # . S E o c * K)");
                            }
                        }
                        rows.Add(row);
                        i++;
                    }
                    if (i >= lines.Length)
                    {
                        throw new ContentSourceException(file, gridLine, "the grid has no \"end\" line");
                    }
                    break;
                case "object":
                    objects.Add(ParseObject(file, at, value));
                    break;
                default:
                    throw new ContentSourceException(file, at, $"unknown line \"{line}\" (name:, solution:, starRoute:, eyeOn:, entry:, climb:, grid:, object:)");
            }
        }
        if (name is null || !name.StartsWith(BattleResManager.LevelRecordPrefix, StringComparison.Ordinal))
        {
            throw new ContentSourceException(file, 1, "a level needs a \"name: LvlPrefab_...\" line");
        }
        if (rows.Count == 0)
        {
            throw new ContentSourceException(file, 1, "a level needs a grid");
        }
        if (solution is null || solution.Count == 0)
        {
            throw new ContentSourceException(file, 1, "a level needs a \"solution:\" line of swipes");
        }
        var endless = NumberOf(name) is null;
        var level = new LevelSource { File = file, Name = name, Rows = rows, Solution = solution, SolutionLine = solutionLine, GridLine = gridLine, StarRoute = starRoute, StarRouteLine = starRouteLine, StarRouteWaits = starRouteWaits.Any(static w => w > 0) ? starRouteWaits : [], EyeOn = eyeOn, Objects = objects, Entry = entry, Climb = endless ? climb ?? rows.Count : null };
        var spawns = level.Cells().Count(static c => c.C == 'S');
        var ends = level.Cells().Count(static c => c.C == 'E');
        if (level.IsEndless)
        {
            var spawnsWanted = level.IsBeginPiece ? 1 : 0;
            if (spawns != spawnsWanted || ends != 0 || (spawnsWanted == 0) != (entry is not null))
            {
                throw new ContentSourceException(file, gridLine, level.IsBeginPiece
                    ? $"a begin piece needs one spawn door 'S', no end point and no entry, not {spawns} doors and {ends} end points"
                    : $"an endless piece needs an \"entry:\" line and neither spawn door nor end point, not {spawns} doors and {ends} end points");
            }
            return level;
        }
        if (spawns != 1 || ends != 1)
        {
            throw new ContentSourceException(file, gridLine, $"a level needs one spawn door 'S' and one end point 'E', not {spawns} and {ends}");
        }
        return level;
    }

    private static (string, string) Split(string line)
    {
        var colon = line.IndexOf(':');
        return colon < 0 ? (line.Trim(), "") : (line[..colon].Trim(), line[(colon + 1)..].Trim());
    }

    private static List<(int, int)> ParseSolution(string file, int line, string value)
    {
        var list = new List<(int, int)>();
        foreach (var word in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Directions.TryGetValue(word, out var d))
            {
                throw new ContentSourceException(file, line, $"\"{word}\" is not a swipe (up, down, left, right)");
            }
            list.Add(d);
        }
        return list;
    }

    /// <summary>A way whose swipes may each say "@S": the whole or tenth seconds the hero stands at its rest before it.</summary>
    private static (List<(int, int)> Way, List<int> WaitTenths) ParseRoute(string file, int line, string value)
    {
        var words = new List<string>();
        var waits = new List<int>();
        foreach (var item in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!HeadlessLevel.TrySplitWait(item, 60, out var word, out var tenths) || (item.Contains('@', StringComparison.Ordinal) && tenths == 0))
            {
                throw new ContentSourceException(file, line, $"\"{item}\": a wait after '@' is whole or tenth seconds from 0.1 to 60");
            }
            words.Add(word);
            waits.Add(tenths);
        }
        return (ParseSolution(file, line, string.Join(',', words)), waits);
    }

    private static double[] ParseNumbers(string file, int line, string value, int count)
    {
        var parts = value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (count > 0 && parts.Length != count)
        {
            throw new ContentSourceException(file, line, $"expected {count} numbers, found {parts.Length}");
        }
        return parts.Select(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : throw new ContentSourceException(file, line, $"\"{p}\" is not a number")).ToArray();
    }

    private static (TilemapName, string, int, int, double, double[]?, int) ParseObject(string file, int line, string value)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 4 || !Enum.TryParse<TilemapName>(parts[0], out var map)
            || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out var x) || !int.TryParse(parts[3], CultureInfo.InvariantCulture, out var y))
        {
            throw new ContentSourceException(file, line, "an object line is \"object: <TilemapName> <template> <x> <y> [rot=<deg>] [extra=<a,b,...>]\"");
        }
        double rotation = 0;
        double[]? extra = null;
        foreach (var option in parts.Skip(4))
        {
            if (option.StartsWith("rot=", StringComparison.Ordinal))
            {
                rotation = ParseNumbers(file, line, option[4..], 1)[0];
            }
            else if (option.StartsWith("extra=", StringComparison.Ordinal))
            {
                extra = ParseNumbers(file, line, option[6..], 0);
            }
            else
            {
                throw new ContentSourceException(file, line, $"unknown option \"{option}\"");
            }
        }
        var expected = ObjectParameters.LayoutLength(parts[1]);
        if ((extra?.Length ?? 0) != expected)
        {
            throw new ContentSourceException(file, line, $"{parts[1]} takes {expected} parameters, not {extra?.Length ?? 0}");
        }
        // the ranges the game's fill, the editor and the backend's map check take
        if (extra is not null && VaultRunner.Formats.ObjectRanges.Check(parts[1], extra) is { } outside)
        {
            throw new ContentSourceException(file, line, $"{parts[1]} {outside}");
        }
        return (map, parts[1], x, y, rotation, extra, line);
    }

    /// <summary>The level record in the order the editor writes one: per tilemap the tiles by x then y, then the objects.</summary>
    public PrefabMapData ToRecord()
    {
        var maps = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        var objects = new List<(TilemapName Map, TileInfo Info)>();
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (Legend.TryGetValue(At(x, y), out var kind) && kind.IsTile)
                {
                    maps[(int)kind.Map].tiles!.Add(new TileInfo((x, y, 0), System.Numerics.Vector3.Zero, kind.Name, true));
                }
            }
        }
        for (var y = Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Legend.TryGetValue(At(x, y), out var kind) && !kind.IsTile)
                {
                    objects.Add((kind.Map, new TileInfo((x, y, 0), System.Numerics.Vector3.Zero, kind.Name, false)));
                }
            }
        }
        foreach (var o in Objects)
        {
            objects.Add((o.Map, new TileInfo((o.X, o.Y, 0), new System.Numerics.Vector3(0, 0, (float)o.Rotation), o.Name, false) { extraInfo = o.Extra }));
        }
        foreach (var (map, info) in objects)
        {
            maps[(int)map].tiles!.Add(info);
        }
        return new PrefabMapData(Name, maps, null, EyeOn);
    }
}
