/*
 * Runs the city command tests inherited from CityCommandsContract on a SQLite scratch database,
 * and adds two theories that feed SQLite-specific rows of hostile stored values to the contract's
 * own checks.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class SqliteCityCommandsTests : CityCommandsContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());

    [Theory]
    [MemberData(nameof(HostileSqliteCityPlaces))]
    public Task AStoredPlaceInAChainThatIsNoSoundNumberBeginsAChainAnewWithOneLine(string column, string value) =>
        APlaceThatIsNoSoundNumberBeginsAChainAnewAsync(column, value);

    /// <summary>
    /// The second argument is the clamped score the check expects back.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileSqliteScores))]
    public Task AStoredProvinceScoreThatIsNoSoundScoreIsServedClampedInItsPlaceWithOneLine(string value, long served) =>
        AScoreThatIsNoSoundScoreIsServedClampedAsync(value, served);
}
