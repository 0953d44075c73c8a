namespace VaultRunner.Formats.Tests;

public sealed class MapStatusTests
{
    /// <summary>The game and the backend send these numbers as a map row's "status"; neither side may renumber them.</summary>
    [Fact]
    public void TheReviewStatesKeepTheirNumbers() => Assert.Equal(
        ["0 Local", "1 Check", "2 Pass", "3 NoPass", "4 Delete"],
        Enum.GetValues<MapStatus>().Select(t => $"{(int)t} {t}"));
}
