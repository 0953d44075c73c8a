/*
 * Checks how L finds a word by id in the language table and which language column it shows. L.Init
 * fixes the column from the current player's language, so the tests differ mainly in what they do
 * before that call. G turns the stored backslash-n into a line break, while GP returns it
 * untouched.
 */
namespace VaultRunner.Tests.Data;

public class LocalisationTests
{
    [Theory]
    [InlineData(LanguageMode.简体中文, "暂时没有视频\n请稍后再试")]
    [InlineData(LanguageMode.繁体中文, "暂时没有视频\n请稍后再试")]
    [InlineData(LanguageMode.English, "No video\ntry later")]
    public void GShowsThePlayersColumnWithLineBreaks(LanguageMode language, string text)
    {
        DataWorld.Run((_, _) =>
        {
            // The world is made without a player so that the language can be set before L.Init
            // first reads it.
            PlayerCtr.Instance.Init();
            PlayerCtr.Instance.CurPlayer!.CurLanguage = language;
            L.Init();

            Assert.Equal(text, L.G(1047));
        }, newPlayer: false);
    }

    [Fact]
    public void GPKeepsTheBackslashN()
    {
        // The expected text holds a backslash and an n as two characters, not a line break.
        DataWorld.Run((_, _) => Assert.Equal("暂时没有视频\\n请稍后再试", L.GP(1047)));
    }

    [Fact]
    public void TextsBeforeInitAreEnglish()
    {
        DataWorld.Run((_, _) => Assert.Equal("Not enough items", L.G(1101)), newPlayer: false);
    }

    [Fact]
    public void AMissingWordLogsTheErrorAndGivesEmptyText()
    {
        DataWorld.Run((world, _) =>
        {
            Assert.Equal("", L.G(4711));
            Assert.Contains("没有找到4711这个语言的基础信息  请检查配置档", world.Log.TextsOf(Engine.LogLevel.Error));
        });
    }

    [Fact]
    public void RowsAfterTheLastAreIgnoredAndALaterCloudRecordKeepsTheLanguage()
    {
        DataWorld.Run((_, _) =>
        {
            // Id 1101 is already registered, and this later row does not replace its text.
            LanguageConfigModel.Instance.Add(new Table_Language { id = 1101, simpChinese = "新", english = "new" }, false);
            Assert.Equal("道具数量不足", L.G(1101));

            // a record that replaces the current one after L.Init does not change the chosen column
            PlayerCtr.Instance.CurPlayer!.CurLanguage = LanguageMode.English;
            // A second Init in the same world keeps the first choice, although the player's
            // language is now English.
            L.Init();
            Assert.Equal("道具数量不足", L.G(1101));
        });
    }
}
