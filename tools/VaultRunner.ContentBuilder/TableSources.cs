/*
 * Holds the game's tables as rows that remember their source lines. Load is the way in: the
 * private constructor reads every table through TableSourceReader, then TableChecks.Run applies
 * the game's rules to the result of ToConfigData. When a rule breaks, the check uses PathOf and
 * LinesOf to turn a table name and row index into a file and line, which works because the lists,
 * the line arrays and the config arrays share one row order.
 */
namespace VaultRunner.ContentBuilder;

/// <summary>
/// The eleven table sources of "assets/Sources/Tables", one file per table named after its record
/// ("Table_Skin.jsonl", "Table_Language.tsv", ...), read and checked into a <see cref="ConfigData"/>.
/// </summary>
public sealed class TableSources
{
    public const string Folder = "Tables";

    /// <summary>
    /// Directory must be set first, since Read builds its paths from it. One bad source throws
    /// here, so no partly read instance exists.
    /// </summary>
    private TableSources(string folder)
    {
        Directory = folder;
        Skin = Read<Table_Skin>();
        Item = Read<Table_Item>();
        Language = Read<Table_Language>();
        Upgrade = Read<Table_Upgrade>();
        Level = Read<Table_Level>();
        Turnplate = Read<Table_Turnplate>();
        LuckyBox = Read<Table_LuckyBox>();
        LuckyBoxZc = Read<Table_LuckyBox_zc>();
        TurnplateGold = Read<Table_TurnplateGold>();
        Bubble = Read<Table_Bubble>();
        Props = Read<Table_Props>();
    }

    /// <summary>
    /// Hides System.IO.Directory inside this class, which is why Files spells out the full name.
    /// </summary>
    public string Directory { get; }

    public List<SourceRow<Table_Skin>> Skin { get; }
    public List<SourceRow<Table_Item>> Item { get; }
    public List<SourceRow<Table_Language>> Language { get; }
    public List<SourceRow<Table_Upgrade>> Upgrade { get; }
    public List<SourceRow<Table_Level>> Level { get; }
    public List<SourceRow<Table_Turnplate>> Turnplate { get; }
    public List<SourceRow<Table_LuckyBox>> LuckyBox { get; }
    public List<SourceRow<Table_LuckyBox_zc>> LuckyBoxZc { get; }
    public List<SourceRow<Table_TurnplateGold>> TurnplateGold { get; }
    public List<SourceRow<Table_Bubble>> Bubble { get; }
    public List<SourceRow<Table_Props>> Props { get; }

    /// <summary>Reads every table under <paramref name="sourcesRoot"/>/Tables and checks it; throws <see cref="ContentSourceException"/>.</summary>
    public static TableSources Load(string sourcesRoot)
    {
        // All tables are read before any rule runs, so a malformed source is reported ahead of a
        // broken rule.
        var tables = new TableSources(Path.Combine(sourcesRoot, Folder));
        TableChecks.Run(tables);
        return tables;
    }

    /// <summary>Every source file the table file is built from, for up-to-date checks.</summary>
    public static IEnumerable<string> Files(string sourcesRoot) =>
        System.IO.Directory.EnumerateFiles(Path.Combine(sourcesRoot, Folder)).Order(StringComparer.Ordinal);

    /// <summary>
    /// Relies on the record's type name being the file name without its extension.
    /// </summary>
    public string PathOf<T>() => PathOf(typeof(T).Name);

    /// <summary>
    /// Chooses the same file as Read for any table that loaded. With neither file present it gives
    /// the ".jsonl" path.
    /// </summary>
    public string PathOf(string table)
    {
        var jsonl = Path.Combine(Directory, table + ".jsonl");
        var tsv = Path.Combine(Directory, table + ".tsv");
        return File.Exists(tsv) && !File.Exists(jsonl) ? tsv : jsonl;
    }

    /// <summary>The source line of each row of a table, in row order.</summary>
    public IReadOnlyList<int> LinesOf(string table) => table switch
    {
        nameof(Table_Skin) => Lines(Skin),
        nameof(Table_Item) => Lines(Item),
        nameof(Table_Language) => Lines(Language),
        nameof(Table_Upgrade) => Lines(Upgrade),
        nameof(Table_Level) => Lines(Level),
        nameof(Table_Turnplate) => Lines(Turnplate),
        nameof(Table_LuckyBox) => Lines(LuckyBox),
        nameof(Table_LuckyBox_zc) => Lines(LuckyBoxZc),
        nameof(Table_TurnplateGold) => Lines(TurnplateGold),
        nameof(Table_Bubble) => Lines(Bubble),
        nameof(Table_Props) => Lines(Props),
        _ => throw new ArgumentOutOfRangeException(nameof(table), table, "not a table"),
    };

    private static int[] Lines<T>(List<SourceRow<T>> rows) => rows.Select(r => r.Line).ToArray();

    /// <summary>
    /// Builds new arrays on each call, keeping row order. A new table needs an entry here, in
    /// LinesOf, in the constructor and as a property; one left out here would never reach the
    /// rules.
    /// </summary>
    public ConfigData ToConfigData() => new()
    {
        Table_Skin = Values(Skin),
        Table_Item = Values(Item),
        Table_Language = Values(Language),
        Table_Upgrade = Values(Upgrade),
        Table_Level = Values(Level),
        Table_Turnplate = Values(Turnplate),
        Table_LuckyBox = Values(LuckyBox),
        Table_LuckyBox_zc = Values(LuckyBoxZc),
        Table_TurnplateGold = Values(TurnplateGold),
        Table_Bubble = Values(Bubble),
        Table_Props = Values(Props),
    };

    /// <summary>
    /// Drops the file and line, leaving the bare records the game's rules work on.
    /// </summary>
    private static T[] Values<T>(List<SourceRow<T>> rows) => rows.Select(r => r.Value).ToArray();

    private List<SourceRow<T>> Read<T>() where T : new()
    {
        var jsonl = Path.Combine(Directory, typeof(T).Name + ".jsonl");
        var tsv = Path.Combine(Directory, typeof(T).Name + ".tsv");
        // Two sources for one table could disagree, so neither is preferred and the build stops.
        if (File.Exists(jsonl) && File.Exists(tsv))
        {
            throw new ContentSourceException(tsv, 0, $"{typeof(T).Name} has two sources; keep one");
        }
        // With neither file present this passes the ".jsonl" path on, and the reader reports that
        // one as missing.
        return TableSourceReader.Read<T>(File.Exists(tsv) ? tsv : jsonl);
    }
}
