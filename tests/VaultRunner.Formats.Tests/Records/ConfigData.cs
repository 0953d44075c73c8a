/*
 * Holds three arrays of row records and builds a small fixed table from them. The arrays start
 * empty, not null, so a new ConfigData can be walked without null checks.
 */
namespace VaultRunner.Formats.Tests;

/// <summary>The table file's shape: arrays of rows of ints, int and float arrays and texts.</summary>
[Serializable]
public sealed class ConfigData
{
    public TableSkin[] tableSkin = [];
    public TableLanguage[] tableLanguage = [];
    public TableTurnplate[] tableTurnplate = [];

    /// <summary>
    /// The doubled backslash leaves a backslash and an n in the text, not a line break. Turnplate
    /// rows follow from i: i = 3 gives id 2004, itemCount [3, 4.5] and weight 7.
    /// </summary>
    public static ConfigData Sample() => new()
    {
        tableSkin =
        [
            new TableSkin { id = 1000, name = 1, unlockType = 2, unlockNum = 0, skillType = [1], skillNum = [10], skillDesc = [501] },
            new TableSkin { id = 1001, name = 2, unlockType = 4, unlockNum = 30, chipId = 2103, skillType = [1, 3], skillNum = [10, 20], skillDesc = [501, 502] },
        ],
        tableLanguage =
        [
            new TableLanguage { id = 1, simpChinese = "金币", english = "Gold" },
            new TableLanguage { id = 2, simpChinese = "第一行\\n第二行", english = null },
            new TableLanguage { id = 3, simpChinese = "金币", english = "Gold" },
        ],
        tableTurnplate = Enumerable.Range(0, 6).Select(i => new TableTurnplate { id = 2001 + i, itemCount = [i, i * 1.5f], weight = 10 - i, mul = 2 }).ToArray(),
    };
}
