using VaultRunner.Backend.Community;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Tests.Community;

public sealed class CommunitySeedsTests
{
    [Fact]
    public void EveryStartingMapPassesTheChecksAnUploadMeets()
    {
        var records = CommunitySeeds.Records();
        Assert.NotEmpty(records);
        Assert.All(records, static json => Assert.True(CommunityMapJson.TryRead(json, out _, out var problem), problem));
    }
}
