/*
 * Loads each listed clip from the Audios resources and requires a length of 0.02 to 5 seconds; the
 * list is written by hand, so a new clip is checked only once its name is added.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class FrameworkClipTests
{
    [Fact]
    public void EveryClipTheFrameworkPlaysIsPackaged() => HeadlessRunner.Run(world =>
    {
        string[] names = ["BtnClick", "PopUp", "Tips", "Buy", "Upgrade", "TurnplateClick", "1_star", "2_star", "3_star", "MainBGM", "LvlBGM", "GetBean", "Barrier", "Spring"];
        Assert.All(names, name =>
        {
            var clip = Resources.Load<AudioClip>("Audios/" + name);
            Assert.NotNull(clip);
            Assert.InRange(clip.Length, 0.02f, 5f);
        });
    });
}
