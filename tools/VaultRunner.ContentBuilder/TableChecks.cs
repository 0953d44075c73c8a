namespace VaultRunner.ContentBuilder;

/// <summary>
/// What the game relies on in its tables: the rows it looks up by id exist, arrays it indexes have
/// their lengths, keyed tables have no duplicate key, every item id a prize table grants is an item,
/// and every word id a table names is in the language table.
/// </summary>
public static class TableChecks
{
    public static void Run(TableSources t)
    {
        Unique(t.Skin, r => r.id, "skin id");
        Unique(t.Item, r => r.id, "item id");
        Unique(t.Language, r => r.id, "word id");
        Unique(t.Upgrade, r => r.id, "upgrade id");
        Unique(t.Level, r => r.level, "level");
        Unique(t.TurnplateGold, r => r.id, "gold band id");
        Unique(t.Props, r => r.propsType, "prop type");

        Require(t, t.Skin, r => r.id == 1000, "skin 1000 (every player owns it)");
        foreach (var id in new[] { 10001, 10002, 10003 })
        {
            Require(t, t.Upgrade, r => r.id == id, $"upgrade {id}");
        }
        AtLeast(t, t.Turnplate, 6, "wheel prizes (the wheel has six slots)");
        Require(t, t.Turnplate, r => r.id == 2001, "a gold (2001) wheel prize");
        AtLeast(t, t.LuckyBox, 9, "lucky-box prizes (the box has nine)");
        AtLeast(t, t.LuckyBoxZc, 9, "community lucky-box prizes (the box has nine)");
        AtLeast(t, t.TurnplateGold, 1, "wheel gold bands");
        foreach (var way in new[] { 0, 1, 2 })
        {
            Require(t, t.Bubble, r => r.clickType == way, $"a reward bubble of claim way {way}");
        }

        foreach (var r in t.Skin)
        {
            Check(r, r.Value.id >= 1000, "skin ids start at 1000");
            Check(r, r.Value.skillType.Length == r.Value.skillNum.Length && r.Value.skillNum.Length == r.Value.skillDesc.Length,
                "skillType, skillNum and skillDesc must have the same length");
            Check(r, r.Value.skillType.All(s => s is >= 1 and <= 6), "skillType holds PropsType values + 1 (1 to 6)");
            Check(r, r.Value.unlockType is not (4 or 7) || t.Item.Any(i => i.Value.id == r.Value.chipId), $"chipId {r.Value.chipId} is not in Table_Item");
            Word(t, r, r.Value.name);
            foreach (var w in r.Value.skillDesc)
            {
                Word(t, r, w);
            }
        }
        foreach (var r in t.Item)
        {
            Word(t, r, r.Value.itemName);
        }
        foreach (var r in t.Upgrade)
        {
            var top = r.Value.upgradeNum.Length;
            Check(r, top > 0, "upgradeNum must hold the value of every level");
            Check(r, r.Value.upgradeGold.Length == top, "upgradeGold must have one price per level step (as long as upgradeNum)");
            Check(r, r.Value.freeLevel.All(l => l >= 1 && l <= top), "freeLevel values must be levels 1 to the top level");
            Check(r, r.Value.upgradeType is >= 0 and <= 2, "upgradeType is 0 gold, 1 props or 2 energy");
            Word(t, r, r.Value.name);
            Word(t, r, r.Value.desc);
        }
        for (var i = 1; i < t.Level.Count; i++)
        {
            Check(t.Level[i], t.Level[i].Value.level > t.Level[i - 1].Value.level, "level rows must be in rising level order");
        }
        foreach (var r in t.Turnplate)
        {
            Range(r, r.Value.itemCount);
            Check(r, r.Value.weight > 0, "weight must be positive");
            Granted(t, r, r.Value.id);
        }
        foreach (var r in t.LuckyBox)
        {
            Range(r, r.Value.itemCount);
            Granted(t, r, r.Value.id);
        }
        foreach (var r in t.LuckyBoxZc)
        {
            Range(r, r.Value.itemCount);
            Granted(t, r, r.Value.id);
        }
        foreach (var r in t.Bubble)
        {
            Range(r, r.Value.itemCount);
            Check(r, r.Value.clickType is >= 0 and <= 2, "clickType is 0, 1 or 2");
            Granted(t, r, r.Value.id);
        }
        foreach (var r in t.TurnplateGold)
        {
            Check(r, r.Value.goldCount.Length == 2, "goldCount must hold two numbers: minimum, maximum exclusive");
            Check(r, r.Value.goldCount[0] < r.Value.goldCount[1], "goldCount's maximum (exclusive) must be above its minimum");
        }
        foreach (var r in t.Props)
        {
            Check(r, r.Value.propsType is >= 0 and <= 5, "propsType is a PropsType value (0 to 5)");
        }
        foreach (var id in new[] { 2001, 2002, 2103, 2104, 2105, 2106, 2107 })
        {
            Require(t, t.Item, r => r.id == id, $"item {id}, which the game grants");
        }
    }

    private static void Check<T>(SourceRow<T> row, bool ok, string message)
    {
        if (!ok)
        {
            throw new ContentSourceException(row.File, row.Line, message);
        }
    }

    private static void Range<T>(SourceRow<T> row, float[] itemCount)
    {
        Check(row, itemCount.Length == 2, "itemCount must hold two numbers: minimum, maximum");
        Check(row, itemCount[0] <= itemCount[1], "itemCount's minimum must not be above its maximum");
    }

    private static void Word<T>(TableSources t, SourceRow<T> row, int wordId) =>
        Check(row, t.Language.Any(l => l.Value.id == wordId), $"word id {wordId} is not in Table_Language");

    private static void Granted<T>(TableSources t, SourceRow<T> row, int itemId) =>
        Check(row, t.Item.Any(i => i.Value.id == itemId), $"item {itemId} is granted but not in Table_Item");

    private static void Unique<T>(List<SourceRow<T>> rows, Func<T, int> key, string what)
    {
        var seen = new Dictionary<int, int>();
        foreach (var r in rows)
        {
            if (seen.TryGetValue(key(r.Value), out var first))
            {
                throw new ContentSourceException(r.File, r.Line, $"duplicate {what} {key(r.Value)} (first on line {first})");
            }
            seen[key(r.Value)] = r.Line;
        }
    }

    private static void Require<T>(TableSources t, List<SourceRow<T>> rows, Func<T, bool> match, string what)
    {
        if (!rows.Any(r => match(r.Value)))
        {
            throw new ContentSourceException(t.PathOf<T>(), LastLine(rows), "missing required row: " + what);
        }
    }

    private static void AtLeast<T>(TableSources t, List<SourceRow<T>> rows, int count, string what)
    {
        if (rows.Count < count)
        {
            throw new ContentSourceException(t.PathOf<T>(), LastLine(rows), $"needs at least {count} {what}, has {rows.Count}");
        }
    }

    private static int LastLine<T>(List<SourceRow<T>> rows) => rows.Count == 0 ? 1 : rows[^1].Line;
}
