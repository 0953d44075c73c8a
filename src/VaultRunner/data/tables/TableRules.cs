/*
 * Validates a decoded ConfigData in a single pass and throws TableRuleException at the first
 * broken rule; DataFiles.ReadConfigData rethrows it as InvalidDataException, which ends the load.
 * The order in Check matters: tables and rows are proved non-null first, because the key,
 * required-row and per-table checks after that dereference them freely. Per-table rules run
 * through Rows, whose callback throws on a false condition, so each rule may rely on the ones
 * above it. The tables are only read, and no state is kept between calls.
 */
namespace VaultRunner;

/// <summary>
/// What the game relies on in its tables, checked by the content builder before it writes the table
/// file and by the load before start-up goes on: every table and every array a row indexes is
/// there with its length, the rows looked up by id exist, keyed tables have no duplicate key, every
/// item a prize table grants is an item, every word id a table names is in the language table, and
/// every star gate can be met (<see cref="StarGates"/>).
/// </summary>
public static class TableRules
{
    /// <exception cref="TableRuleException">The first rule broken.</exception>
    public static void Check(ConfigData t)
    {
        // Reflection covers each public field of ConfigData, so a table added there gets the null
        // checks without a change here; its content rules still have to be written below.
        foreach (var field in typeof(ConfigData).GetFields())
        {
            if (field.GetValue(t) is not Array rows)
            {
                throw new TableRuleException(field.Name, -1, "the table is missing");
            }
            // Array.IndexOf gives the first null element, or -1 when there is none, so an empty
            // table passes this step.
            var empty = Array.IndexOf(rows, null);
            if (empty >= 0)
            {
                throw new TableRuleException(field.Name, empty, "an empty row");
            }
        }

        // The wheel, both lucky-box tables and the bubbles are left out: there id is the granted
        // item, and several prizes may grant the same one.
        Unique(t.Table_Skin, r => r.id, "skin id");
        Unique(t.Table_Item, r => r.id, "item id");
        Unique(t.Table_Language, r => r.id, "word id");
        Unique(t.Table_Upgrade, r => r.id, "upgrade id");
        Unique(t.Table_Level, r => r.level, "level");
        Unique(t.Table_TurnplateGold, r => r.id, "gold band id");
        Unique(t.Table_Props, r => r.propsType, "prop type");

        Require(t.Table_Skin, r => r.id == 1000, "skin 1000 (every player owns it)");
        foreach (var id in new[] { 10001, 10002, 10003 })
        {
            Require(t.Table_Upgrade, r => r.id == id, $"upgrade {id}");
        }
        AtLeast(t.Table_Turnplate, 6, "wheel prizes (the wheel has six slots)");
        Require(t.Table_Turnplate, r => r.id == 2001, "a gold (2001) wheel prize");
        AtLeast(t.Table_LuckyBox, 9, "lucky-box prizes (the box has nine)");
        AtLeast(t.Table_LuckyBox_zc, 9, "community lucky-box prizes (the box has nine)");
        AtLeast(t.Table_TurnplateGold, 1, "wheel gold bands");
        // Each claim way needs at least one row; several rows may share a way.
        foreach (var way in new[] { 0, 1, 2 })
        {
            Require(t.Table_Bubble, r => r.clickType == way, $"a reward bubble of claim way {way}");
        }

        Rows(t.Table_Skin, (r, fail) =>
        {
            fail(r.id >= 1000, "skin ids start at 1000");
            // Must stay a separate call before the length comparison, which would otherwise
            // dereference a null array. Three empty arrays pass, giving a skin without skills.
            fail(r.skillType is not null && r.skillNum is not null && r.skillDesc is not null, "skillType, skillNum and skillDesc must be present");
            fail(r.skillType!.Length == r.skillNum!.Length && r.skillNum.Length == r.skillDesc!.Length,
                "skillType, skillNum and skillDesc must have the same length");
            fail(r.skillType.All(s => s is >= 1 and <= 6), "skillType holds PropsType values + 1 (1 to 6)");
            // chipId is looked up only for unlock types 4 and 7, which count that item; for other
            // types any value passes.
            fail(r.unlockType is not (4 or 7) || t.Table_Item.Any(i => i.id == r.chipId), $"chipId {r.chipId} is not in Table_Item");
            Word(t, fail, r.name);
            foreach (var w in r.skillDesc!)
            {
                Word(t, fail, w);
            }
        });
        Rows(t.Table_Item, (r, fail) => Word(t, fail, r.itemName));
        Rows(t.Table_Language, (r, fail) => fail(r.simpChinese is not null && r.english is not null, "both texts must be present"));
        Rows(t.Table_Upgrade, (r, fail) =>
        {
            fail(r.upgradeNum is not null && r.upgradeGold is not null && r.freeLevel is not null, "upgradeNum, upgradeGold and freeLevel must be present");
            var top = r.upgradeNum!.Length;
            fail(top > 0, "upgradeNum must hold the value of every level");
            // With five values the top level is 5, and the step from level 4 to 5 is priced at
            // upgradeGold[4], so five entries are needed, not four. An empty freeLevel passes the
            // next rule.
            fail(r.upgradeGold!.Length == top, "upgradeGold must have one price per level step (as long as upgradeNum)");
            fail(r.freeLevel!.All(l => l >= 1 && l <= top), "freeLevel values must be levels 1 to the top level");
            fail(r.upgradeType is >= 0 and <= 2, "upgradeType is 0 gold, 1 props or 2 energy");
            Word(t, fail, r.name);
            Word(t, fail, r.desc);
        });
        // Equal levels were already reported as duplicates, so this catches a falling pair and
        // names its later row.
        for (var i = 1; i < t.Table_Level.Length; i++)
        {
            if (t.Table_Level[i].level <= t.Table_Level[i - 1].level)
            {
                throw new TableRuleException(nameof(Table_Level), i, "level rows must be in rising level order");
            }
        }
        // A gate at level 11 has 3 * 10 = 30 stars before it and may need at most 20; a gate at
        // level 1 has none, so any positive need fails.
        StarGates.Check(t.Table_Level, static level => StarGates.OnOfferBefore(level));
        Rows(t.Table_Turnplate, (r, fail) =>
        {
            Range(fail, r.itemCount);
            fail(r.weight > 0, "weight must be positive");
            Granted(t, fail, r.id);
        });
        Rows(t.Table_LuckyBox, (r, fail) =>
        {
            Range(fail, r.itemCount);
            Granted(t, fail, r.id);
        });
        // Held to the same rules as Table_LuckyBox, whose constructor takes these rows over with
        // their count array.
        Rows(t.Table_LuckyBox_zc, (r, fail) =>
        {
            Range(fail, r.itemCount);
            Granted(t, fail, r.id);
        });
        Rows(t.Table_Bubble, (r, fail) =>
        {
            Range(fail, r.itemCount);
            fail(r.clickType is >= 0 and <= 2, "clickType is 0, 1 or 2");
            Granted(t, fail, r.id);
        });
        Rows(t.Table_TurnplateGold, (r, fail) =>
        {
            fail(r.goldCount is { Length: 2 }, "goldCount must hold two numbers: minimum, maximum exclusive");
            // Strictly below, since the maximum is exclusive: {5, 5} would leave no number to
            // draw.
            fail(r.goldCount![0] < r.goldCount[1], "goldCount's maximum (exclusive) must be above its minimum");
        });
        Rows(t.Table_Props, (r, fail) => fail(r.propsType is >= 0 and <= 5, "propsType is a PropsType value (0 to 5)"));
        // Granted covers only ids that prize rows name; these must exist even if no row mentions
        // them.
        foreach (var id in new[] { 2001, 2002, 2103, 2104, 2105, 2106, 2107 })
        {
            Require(t.Table_Item, r => r.id == id, $"item {id}, which the game grants");
        }
    }

    /// <summary>Runs <paramref name="rules"/> on each row; its second argument fails the row when a condition is false.</summary>
    private static void Rows<T>(T[] rows, Action<T, Action<bool, string>> rules)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            // A for variable is shared by the lambdas that capture it; the copy ties each callback
            // to its own row.
            var row = i;
            rules(rows[i], (ok, reason) =>
            {
                if (!ok)
                {
                    throw new TableRuleException(typeof(T).Name, row, reason);
                }
            });
        }
    }

    /// <summary>
    /// A null array fails the length pattern, so the indexing after it is reached only with two
    /// numbers. {3, 3} passes as a fixed count; a NaN fails because its comparison is false.
    /// </summary>
    private static void Range(Action<bool, string> fail, float[]? itemCount)
    {
        fail(itemCount is { Length: 2 }, "itemCount must hold two numbers: minimum, maximum");
        fail(itemCount![0] <= itemCount[1], "itemCount's minimum must not be above its maximum");
    }

    /// <summary>
    /// No id is exempt: a word id of 0 also needs its own language row.
    /// </summary>
    private static void Word(ConfigData t, Action<bool, string> fail, int wordId) =>
        fail(t.Table_Language.Any(l => l.id == wordId), $"word id {wordId} is not in Table_Language");

    private static void Granted(ConfigData t, Action<bool, string> fail, int itemId) =>
        fail(t.Table_Item.Any(i => i.id == itemId), $"item {itemId} is granted but not in Table_Item");

    private static void Unique<T>(T[] rows, Func<T, int> key, string what)
    {
        // Maps each key to the index of its first row. Keys 7, 8, 7 fail at index 2, reported as
        // row 3 with "first in row 1".
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < rows.Length; i++)
        {
            if (!seen.TryAdd(key(rows[i]), i))
            {
                throw new TableRuleException(typeof(T).Name, i, $"duplicate {what} {key(rows[i])} (first in row {seen[key(rows[i])] + 1})");
            }
        }
    }

    private static void Require<T>(T[] rows, Func<T, bool> match, string what)
    {
        if (!rows.Any(match))
        {
            // Row -1 because no single row is at fault; an empty table ends up here too.
            throw new TableRuleException(typeof(T).Name, -1, "missing required row: " + what);
        }
    }

    private static void AtLeast<T>(T[] rows, int count, string what)
    {
        if (rows.Length < count)
        {
            throw new TableRuleException(typeof(T).Name, -1, $"needs at least {count} {what}, has {rows.Length}");
        }
    }
}
