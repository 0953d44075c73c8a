using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class PostgresCityCommandsTests : CityCommandsContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();

    /// <summary>PostgreSQL's 32-bit columns hold no value past their ends, no text and no real: the unsound places they can hold are those below 1.</summary>
    public static TheoryData<string, string> HostilePostgresCityPlaces => new()
    {
        { "chain", "0" }, { "chain", "-2147483648" }, { "idx", "0" }, { "idx", "-1" },
    };

    /// <summary>The score column holds 64-bit integers only: the unsound scores it can hold are those past 32 bits and below 0.</summary>
    public static TheoryData<string, long> HostilePostgresScores => new()
    {
        { "9.22e18", int.MaxValue }, { "9223372036854775807", int.MaxValue }, { "2147483648", int.MaxValue }, { "-1", 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(HostilePostgresCityPlaces))]
    public Task AStoredPlaceInAChainThatIsNoSoundNumberBeginsAChainAnewWithOneLine(string column, string value) =>
        APlaceThatIsNoSoundNumberBeginsAChainAnewAsync(column, value);

    [SkippableTheory]
    [MemberData(nameof(HostilePostgresScores))]
    public Task AStoredProvinceScoreThatIsNoSoundScoreIsServedClampedInItsPlaceWithOneLine(string value, long served) =>
        AScoreThatIsNoSoundScoreIsServedClampedAsync(value, served);
}
