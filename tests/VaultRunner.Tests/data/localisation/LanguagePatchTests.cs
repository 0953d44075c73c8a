/*
 * Enables a label whose layout text is a word number, with or without spaces around it, and checks
 * that LanguageTextPatch shows the word, leaves other text alone and changes nothing when enabled
 * again.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class LanguagePatchTests
{
    [Theory]
    [InlineData("1047", "暂时没有视频\n请稍后再试")]
    [InlineData(" 1101 ", "道具数量不足")]
    [InlineData("Play", "Play")]
    [InlineData("", "")]
    public void ALabelIsLocalisedOnceWhenItsLayoutIsEnabled(string layoutText, string shown)
    {
        DataWorld.Run((_, _) =>
        {
            var label = new SceneObject("Label");
            // Kept inactive so that the layout text is in place before the patch is first enabled.
            label.SetActive(false);
            var text = label.AddComponent<Text>();
            text.Value = layoutText;
            label.AddComponent<LanguageTextPatch>();

            label.SetActive(true);
            Assert.Equal(shown, text.Value);

            label.SetActive(false);
            label.SetActive(true);
            Assert.Equal(shown, text.Value);
        });
    }
}
