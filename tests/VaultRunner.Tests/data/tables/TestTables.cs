/*
 * Supplies the tables for the data tests, built anew at each call so that a test may spoil its own
 * set without touching another's. Make gives the small base set with empty lucky box and bubble
 * tables; Whole calls it and adds rows until the set passes the table rules. Rows refer to each
 * other by id, so an item or text must not be removed or renumbered without following its uses,
 * and tests assert on many of the numbers directly.
 */
namespace VaultRunner.Tests.Data;

/// <summary>A small, fully known table set for the data tests.</summary>
internal static class TestTables
{
    /// <summary>
    /// Name and description numbers are ids in Table_Language: item 2001 has itemName 11, "Gold".
    /// Skin 1003 points to item 2103 by chipId. Arrays that belong together have equal lengths,
    /// such as three upgradeNum and three upgradeGold for 10001. Ids 2001 and 2002 each have two
    /// wheel rows, so a search by id finds the first, and the six weights add up to 95, not 100.
    /// BattleWindowWords adds 27 texts, 8 listed ids and 40001 to 40019, none of which repeats an
    /// id written out here.
    /// </summary>
    public static ConfigData Make() => new()
    {
        Table_Skin =
        [
            new Table_Skin { id = 1000, name = 1, unlockType = 2, unlockNum = 0 },
            new Table_Skin { id = 1001, name = 1, unlockType = 2, unlockNum = 500, skillType = [2, 4], skillNum = [10, 20], skillDesc = [1, 1] },
            new Table_Skin { id = 1002, name = 1, unlockType = 3, unlockNum = 2 },
            new Table_Skin { id = 1003, name = 1, unlockType = 4, unlockNum = 3, chipId = 2103, skillType = [1], skillNum = [15], skillDesc = [1] },
            new Table_Skin { id = 1005, name = 1, unlockType = 5, unlockNum = 1 },
        ],
        Table_Item =
        [
            new Table_Item { id = 2001, itemName = 11, itemType = 0 },
            new Table_Item { id = 2002, itemName = 12, itemType = 1 },
            new Table_Item { id = 2103, itemName = 13, itemType = 2 },
            new Table_Item { id = 2104, itemName = 14, itemType = 2 },
            new Table_Item { id = 2107, itemName = 17, itemType = 4 },
        ],
        Table_Language =
        [
            new Table_Language { id = 1, simpChinese = "皮肤", english = "Skin" },
            new Table_Language { id = 11, simpChinese = "金币", english = "Gold" },
            new Table_Language { id = 12, simpChinese = "体力", english = "Energy" },
            new Table_Language { id = 13, simpChinese = "碎片", english = "Chip" },
            new Table_Language { id = 14, simpChinese = "碎片", english = "Chip" },
            new Table_Language { id = 17, simpChinese = "鲜花", english = "Flower" },
            new Table_Language { id = 1047, simpChinese = "暂时没有视频\\n请稍后再试", english = "No video\\ntry later" },
            new Table_Language { id = 1101, simpChinese = "道具数量不足", english = "Not enough items" },
            .. BattleWindowWords(),
        ],
        Table_Upgrade =
        [
            new Table_Upgrade { id = 10001, name = 1, upgradeType = 0, upgradeNum = [5, 10, 15], upgradeGold = [100, 200, 300], freeLevel = [1, 3], desc = 1 },
            new Table_Upgrade { id = 10002, name = 1, upgradeType = 1, upgradeNum = [10, 20, 30], upgradeGold = [100, 200, 300], freeLevel = [2], desc = 1 },
            new Table_Upgrade { id = 10003, name = 1, upgradeType = 2, upgradeNum = [10, 20], upgradeGold = [100, 200], freeLevel = [1], desc = 1 },
        ],
        Table_Level = [new Table_Level { level = 1, needStar = 0, isOpen = 1 }],
        Table_Turnplate =
        [
            new Table_Turnplate { id = 2001, itemCount = [1, 2], weight = 30, mul = 2 },
            new Table_Turnplate { id = 2002, itemCount = [5, 5], weight = 20, mul = 2 },
            new Table_Turnplate { id = 2103, itemCount = [1, 1], weight = 7, mul = 1 },
            new Table_Turnplate { id = 2104, itemCount = [2, 2], weight = 8, mul = 3 },
            new Table_Turnplate { id = 2001, itemCount = [2, 3], weight = 15, mul = 3 },
            new Table_Turnplate { id = 2002, itemCount = [9, 9], weight = 15, mul = 2 },
        ],
        Table_LuckyBox = [],
        Table_LuckyBox_zc = [],
        Table_TurnplateGold =
        [
            new Table_TurnplateGold { id = 1, goldCount = [10, 11] },
            new Table_TurnplateGold { id = 2, goldCount = [20, 21] },
            new Table_TurnplateGold { id = 3, goldCount = [30, 31] },
            new Table_TurnplateGold { id = 4, goldCount = [40, 41] },
        ],
        Table_Bubble = [],
        Table_Props = [new Table_Props { propsType = 1, duration = 5f }, new Table_Props { propsType = 0, duration = 1f }],
    };

    /// <summary>
    /// <see cref="Make"/> completed to a set the game can start on (every rule of the table file
    /// holds): the two endless chips, nine prizes in each lucky box and a bubble of each claim way.
    /// </summary>
    public static ConfigData Whole()
    {
        // A fresh set, so replacing its tables below leaves other callers' sets alone.
        var t = Make();
        // The two new items reuse the names 13 and 14, so no language rows have to be added for
        // them.
        t.Table_Item = [.. t.Table_Item, new Table_Item { id = 2105, itemName = 13, itemType = 2 }, new Table_Item { id = 2106, itemName = 14, itemType = 2 }];
        // The nine rows share id 2001 and differ only in their counts, from [10, 20] for the first
        // to [18, 28] for the last, so a prize has to be told apart by its row and not by its id.
        t.Table_LuckyBox = [.. Enumerable.Range(0, 9).Select(i => new Table_LuckyBox { id = 2001, itemCount = [10 + i, 20 + i], weight = 10 })];
        // Item 2107 is already in Make's item table, so these rows refer to something that exists.
        t.Table_LuckyBox_zc = [.. Enumerable.Range(0, 9).Select(i => new Table_LuckyBox_zc { id = 2107, itemCount = [1, 2], weight = 10 })];
        // The claim way is clickType, here 0, 1 and 2 with one row each. Leaving one out would
        // break the completeness this set promises.
        t.Table_Bubble = [.. Enumerable.Range(0, 3).Select(way => new Table_Bubble { id = 2001, itemCount = [50, 100], weight = 10, clickType = way, mul = 2 })];
        return t;
    }

    /// <summary>Placeholder texts ("word N") of the level-start window and the in-level offers, which battles open.</summary>
    private static IEnumerable<Table_Language> BattleWindowWords() =>
        new[] { 1050, 1113, 1114, 1116, 1125, 10004, 10009, 60010 }.Concat(Enumerable.Range(40001, 19))
            .Select(static id => new Table_Language { id = id, simpChinese = "词 " + id, english = "word " + id });
}
