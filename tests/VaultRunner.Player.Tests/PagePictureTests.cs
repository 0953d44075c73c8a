using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>The page draws each frame from its draw list as the engine's own renderer draws the same frame.</summary>
public class PagePictureTests
{
    [ChromiumFact]
    public async Task ThePageDrawsTheScreensAsTheEngineDoes()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ThePageDrawsTheScreensAsTheEngineDoes)));
        var seen = new List<string>();
        async Task Check(string name)
        {
            var c = await PagePicture.CompareAsync(play, name);
            seen.Add($"{name}: {c}");
            Assert.True(c.Alike, string.Join("; ", seen));
        }

        await Check("home");
    }
}
