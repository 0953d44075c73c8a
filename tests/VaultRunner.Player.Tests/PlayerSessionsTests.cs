/*
 * Settles competing claims on the player's one game slot with a clock moved by hand: a first claim
 * is granted and filled with a session, a second is left pending, then passing time or the first
 * session's removal decides it.
 */
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public class PlayerSessionsTests
{
    private static readonly TimeSpan anHour = TimeSpan.FromHours(1);

    /// <summary>
    /// The frame sender and the last callback do nothing, since the tests only hold this session or
    /// stop it.
    /// </summary>
    private static GameSession Session() =>
        new(new TestGameFactory(), new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions() }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });

    [Fact]
    public async Task GameStillPlayingRefusesTheNextTabAfterTheReloadGraceNotThePatience()
    {
        var clock = new HandClock();
        var sessions = new PlayerSessions(clock);
        var id = await sessions.ClaimAsync(anHour, CancellationToken.None);
        Assert.NotNull(id);
        sessions.Add(id.Value, Session());

        var claim = sessions.ClaimAsync(anHour, CancellationToken.None);
        Assert.False(claim.IsCompleted);
        // Only the grace passes, so a claim that held out for its hour of patience would still be
        // pending and fail the next check.
        clock.Pass(PlayerSessions.ReloadGrace);
        Assert.Null(await Eventually.Within(claim, "the claim to give up after the reload grace"));
    }

    [Fact]
    public async Task GameThatIsEndingIsWaitedForAndItsSlotGoesToTheNextTab()
    {
        var clock = new HandClock();
        var sessions = new PlayerSessions(clock);
        var id = (await sessions.ClaimAsync(anHour, CancellationToken.None))!.Value;
        var old = Session();
        sessions.Add(id, old);
        old.Stop();

        var claim = sessions.ClaimAsync(anHour, CancellationToken.None);
        Assert.False(claim.IsCompleted);
        // Ten graces would end a claim against a game still playing; after Stop the claim must
        // outlast them and be granted by Remove.
        clock.Pass(PlayerSessions.ReloadGrace * 10);
        sessions.Remove(id);
        Assert.NotNull(await Eventually.Within(claim, "the claim to be granted once the old session is removed"));
    }
}
