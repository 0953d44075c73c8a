using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

/// <summary>The paces as every store keeps them, once per provider by the classes below it.</summary>
public abstract class PaceStoreContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static CancellationToken None => CancellationToken.None;

    /// <summary>Two at once, then one every 10 s: the third turn is free 10 s after the burst, not a moment sooner.</summary>
    private static readonly UploadPace pace = new(2, TimeSpan.FromSeconds(10));

    /// <summary>A pace that never refuses here, for the pace a row does not try.</summary>
    private static readonly UploadPace wide = new(1000, TimeSpan.FromSeconds(10));

    private static readonly DateTimeOffset burstAt = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);

    private const string Address = "203.0.113.7";

    /// <summary>
    /// Each way a pace's turn is tried, just before and at the moment its next turn comes: the
    /// burst taken at one moment, the next turn is free once the burst's interval has passed (the
    /// turns are paid off at 20 s, which lies one interval ahead of 10 s). Rows: the caller and
    /// the pace it tries, the time after the burst, whether the turn is free.
    /// </summary>
    public static TheoryData<string, int, bool> Boundaries()
    {
        var rows = new TheoryData<string, int, bool>();
        foreach (var caller in new[] { "take an address turn", "check the player's pace", "check the address's pace", "upload under the player's pace", "upload under the address's pace" })
        {
            rows.Add(caller, 0, false);
            rows.Add(caller, 9_999, false);
            rows.Add(caller, 10_000, true);
            rows.Add(caller, 25_000, true);
        }
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(Boundaries))]
    public async Task APacesNextTurnComesAtItsIntervalAfterTheBurstWhicheverWayItIsTried(string caller, int afterMilliseconds, bool free)
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var at = burstAt + TimeSpan.FromMilliseconds(afterMilliseconds);
        var players = new List<string>();
        for (var i = 0; i < pace.Burst + 1; i++)
        {
            players.Add(await store.LoginAsync($"host-user-{i}", None));
        }
        var map = new MapUpload("text", 0, "AAAA");
        var byPlayer = caller.EndsWith("player's pace", StringComparison.Ordinal);
        // the burst: one player's turns, or the address's under as many players
        for (var i = 0; i < pace.Burst; i++)
        {
            if (caller == "take an address turn")
            {
                Assert.True(await store.TakeAddressTurnAsync(Address, AddressPaceKind.NewPlayers, burstAt, pace, None));
                continue;
            }
            var burst = byPlayer ? new UploadTurn(burstAt, pace, Address, wide) : new UploadTurn(burstAt, wide, Address, pace);
            Assert.Equal(UploadVerdict.Taken, (await store.CreateMapInTurnAsync(byPlayer ? players[0] : players[i], map, burst, None)).Verdict);
        }

        var next = byPlayer ? players[0] : players[^1];
        var turn = byPlayer ? new UploadTurn(at, pace, Address, wide) : new UploadTurn(at, wide, Address, pace);
        var refused = byPlayer ? UploadVerdict.PlayerPace : UploadVerdict.AddressPace;
        var verdict = caller switch
        {
            "take an address turn" => await store.TakeAddressTurnAsync(Address, AddressPaceKind.NewPlayers, at, pace, None) ? UploadVerdict.Taken : refused,
            _ when caller.StartsWith("check", StringComparison.Ordinal) => await store.CheckUploadTurnAsync(next, turn, None),
            _ => (await store.CreateMapInTurnAsync(next, map, turn, None)).Verdict,
        };

        Assert.Equal(free ? UploadVerdict.Taken : refused, verdict);
    }
}
