/*
 * Exercises TableSources.Load from both sides: the repository's own tables must load and hold the
 * ids, lengths and texts checked here, and a table with one bad line must be refused by a
 * ContentSourceException naming its file and line. The refusal tests edit a SourceFixture copy,
 * and the line number the fixture returns from the edit is the one the exception is held to.
 */
namespace VaultRunner.ContentBuilder.Tests;

public class TableSourceTests
{
    [Fact]
    public void RepositorySourcesLoadAndHoldWhatTheGameReliesOn()
    {
        var config = TableSources.Load(RepoPaths.Sources).ToConfigData();

        Assert.Contains(config.Table_Skin, s => s.id == 1000);
        // Sorting makes the row order irrelevant, but the set is exact: a fourth upgrade fails
        // here just as a lost one does.
        Assert.Equal([10001, 10002, 10003], config.Table_Upgrade.Select(u => u.id).Order());
        // Assert.All passes on an empty array, so this count also keeps the next check from
        // passing on no rows.
        Assert.True(config.Table_Turnplate.Length >= 6);
        Assert.All(config.Table_Turnplate, r => Assert.Equal(2, r.itemCount.Length));
        Assert.All(config.Table_TurnplateGold, r => Assert.Equal(2, r.goldCount.Length));
        // a line break stays stored as the two characters backslash and n
        Assert.Contains(config.Table_Language, l => l.simpChinese.Contains("\\n", StringComparison.Ordinal));
    }

    /// <summary>Word ids the game's code shows; each needs both texts.</summary>
    private static readonly int[] shownWordIds =
    [
        1002, 1003, 1022, 1045, 1047, 1049, 1050, 1051, 1052, 1053, 1054, 1055, 1056, 1057, 1058, 1059,
        1060, 1061, 1062, 1063, 1064, 1065, 1066, 1067, 1068, 1069, 1070, 1071, 1072, 1073, 1074, 1075,
        1076, 1077, 1078, 1079, 1080, 1081, 1082, 1083, 1084, 1085, 1086, 1087, 1088, 1089, 1090, 1091,
        1092, 1093, 1094, 1095, 1096, 1097, 1098, 1099, 1101, 1102, 1103, 1106, 1109, 1110, 1111, 1113,
        1114, 1116, 1120, 1121, 1122, 1123, 1124, 1125, 10004, 10009, 10011, 10012, 10013, 10014,
        20101, 20102, 20103, 20104, 20105, 20106, 20107, 20108, 20109, 40001, 40002, 40003, 40004,
        40005, 40006, 40007, 40008, 40009, 40010, 40011, 40012, 40013, 40014, 40015, 40016, 40017,
        40018, 40019, 50004, 50006, 50007, 50008, 50014, 50015, 50016, 60008, 60009, 60010, 60015,
        60016, 60017, 70001,
    ];

    [Fact]
    public void EveryShownWordHasBothTexts()
    {
        var words = TableSources.Load(RepoPaths.Sources).ToConfigData().Table_Language.ToDictionary(l => l.id);
        // An id is reported when it has no row or when either text is blank after trimming; a
        // failure then shows the ids themselves.
        var missing = shownWordIds.Where(id => !words.TryGetValue(id, out var w) || w.simpChinese.Trim().Length == 0 || w.english.Trim().Length == 0);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Each case names a table, text that finds the line to replace, the new line and a part of the
    /// expected message. The first line containing the text is the one replaced, so the text must
    /// be specific enough to hit the intended row. In the Table_Item case the row of 2107 becomes a
    /// second 2106, and the duplicate is expected at that replaced line.
    /// </summary>
    [Theory]
    [InlineData("Table_Skin.jsonl", "\"id\": 1000,", "{\"id\": 1100, \"name\": 81000, \"unlockType\": 2, \"unlockNum\": 0, \"chipId\": 0, \"skillType\": [], \"skillNum\": [], \"skillDesc\": []}", "skin 1000")]
    [InlineData("Table_Turnplate.jsonl", "\"id\": 2002, \"itemCount\": [5, 10]", "{\"id\": 2002, \"itemCount\": [5], \"weight\": 20, \"mul\": 2}", "itemCount must hold two")]
    [InlineData("Table_TurnplateGold.jsonl", "\"id\": 3,", "{\"id\": 3, \"goldCount\": [35, 50, 60]}", "goldCount must hold two")]
    [InlineData("Table_Skin.jsonl", "\"id\": 1003,", "{\"id\": 1003, \"name\": 99999, \"unlockType\": 2, \"unlockNum\": 0, \"chipId\": 0, \"skillType\": [], \"skillNum\": [], \"skillDesc\": []}", "word id 99999")]
    [InlineData("Table_Skin.jsonl", "\"id\": 1003,", "{\"id\": 1003, \"name\": 81003, \"unlockType\": 2, \"unlockNum\": 0, \"chipId\": 0, \"skillType\": [1], \"skillNum\": [], \"skillDesc\": []}", "same length")]
    [InlineData("Table_Upgrade.jsonl", "\"id\": 10002,", "{\"id\": 10002, \"name\": 83002, \"upgradeType\": 1, \"upgradeNum\": [5], \"upgradeGold\": [1, 2], \"freeLevel\": [], \"desc\": 83012}", "upgradeGold")]
    [InlineData("Table_LuckyBox.jsonl", "\"id\": 2107,", "{\"id\": 9999, \"itemCount\": [1, 2], \"weight\": 10}", "item 9999")]
    [InlineData("Table_Bubble.jsonl", "\"id\": 2001, \"itemCount\": [1, 2]", "{\"id\": 2001, \"itemCount\": [50, 100], \"weight\": 10, \"clickType\": 0, \"mul\": 2, \"extra\": 1}", "no field \"extra\"")]
    [InlineData("Table_Bubble.jsonl", "\"id\": 2001, \"itemCount\": [1, 2]", "{\"id\": 2001, \"itemCount\": [50, 100], \"weight\": 10, \"mul\": 2}", "\"clickType\" is missing")]
    [InlineData("Table_Bubble.jsonl", "\"id\": 2001, \"itemCount\": [1, 2]", "{\"id\": 2001, \"itemCount\": [50, 100], \"weight\": 10, ", "not a JSON object")]
    [InlineData("Table_Props.tsv", "1\t5", "1\tlong", "must be a number")]
    [InlineData("Table_Item.tsv", "2107\t", "2106\t80107\t4", "duplicate item id 2106")]
    [InlineData("Table_Level.tsv", "11\t20\t1", "3\t20\t1", "rising level order")]
    public void BadSourceIsRefusedNamingFileAndLine(string file, string find, string replacement, string message)
    {
        using var sources = new SourceFixture();
        // ReplaceLine asserts that the text is found, so a case whose row has since changed in the
        // sources fails here instead of loading an unspoiled table.
        var line = sources.ReplaceLine(file, find, replacement);

        var e = Assert.Throws<ContentSourceException>(() => TableSources.Load(sources.Root));

        Assert.Equal(sources.Table(file), e.File);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A required row that is absent has no line of its own: replacing skin 1000 by 1100 leaves
        // a valid row behind. The replaced line is therefore not expected for such a message,
        // while the prefix check below still ties the text to whatever line the exception carries.
        if (!e.Message.Contains("missing required", StringComparison.Ordinal))
        {
            Assert.Equal(line, e.Line);
        }
        Assert.StartsWith($"{sources.Table(file)}:{e.Line}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DuplicateWordIdIsRefusedOnItsSecondLine()
    {
        using var sources = new SourceFixture();
        // Word 1047 is among the shown ids, so the appended row is its second. AppendLine returns
        // the file's line count, which is the new row's number as long as the file ended with a
        // line break; without one the text would join the last row.
        var line = sources.AppendLine("Table_Language.tsv", "1047\t重复\tagain");

        var e = Assert.Throws<ContentSourceException>(() => TableSources.Load(sources.Root));

        Assert.Equal(line, e.Line);
        Assert.Contains("duplicate word id 1047", e.Message, StringComparison.Ordinal);
    }
}
