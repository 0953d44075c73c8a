namespace VaultRunner.Formats.Tests;

public sealed class MapTypeTests
{
    /// <summary>The game and the backend send these numbers as a map row's "type"; neither side may renumber them.</summary>
    [Fact]
    public void TheListKindsKeepTheirNumbers() => Assert.Equal(
        ["0 Normal", "1 Recommend", "2 Hard", "3 New", "4 Random", "5 Hot", "6 My", "7 Level1", "8 Level2", "9 Level3"],
        Enum.GetValues<MapType>().Select(t => $"{(int)t} {t}"));
}
