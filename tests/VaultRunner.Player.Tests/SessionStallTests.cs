using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A tab's input while its game stalls (a long frame, a loaded machine): what the page sent
/// reaches the game when it runs again, a press held meanwhile among it.
/// </summary>
public class SessionStallTests
{
    // how long the game stood still while the finger was held (the page's beat every 50 ms)
    [Theory]
    [InlineData(1.0)]
    [InlineData(3.2)]
    [InlineData(10.0)]
    public async Task AFingerHeldThroughAStallOfTheGameReachesItPressedThenReleased(double stall)
    {
        var game = new TestGameFactory();
        var session = new GameSession(game, new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions() }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });
        session.Start();
        try
        {
            await Eventually.Within(game.Started.Task, "the game to start");
            using var resume = new ManualResetEventSlim();
            var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var standing = session.Inspect(_ =>
            {
                stalled.SetResult();
                // bounded: a test that fails below still lets the game go
                resume.Wait(Eventually.Patience);
            });
            await Eventually.Within(stalled.Task, "the game to stand still");

            session.Pointer(new PointerInput(0, PointerPhase.Down, 0.5f, 0.5f) { PageTime = 1 });
            for (var t = 0.05; t <= stall; t += 0.05)
            {
                session.Pointer(new PointerInput(0, PointerPhase.Held, 0.5f, 0.5f) { PageTime = 1 + t });
            }
            session.Pointer(new PointerInput(0, PointerPhase.Up, 0.5f, 0.5f) { PageTime = 1 + stall });
            resume.Set();
            await Eventually.Within(standing, "the game to run again");

            await Eventually.True(() => game.Inputs.Any(i => i.Phase == PointerPhase.Up), "the release to reach the game");
            Assert.Equal([PointerPhase.Down, PointerPhase.Up], game.Inputs.Select(i => i.Phase).Where(p => p != PointerPhase.Held));
            Assert.Equal(0, session.PageBacklog.dropped);
        }
        finally
        {
            session.Stop();
            await Eventually.Within(session.Completion, "the session to end");
        }
    }
    /// <summary>
    /// A tab typing through a stall of its game more than its queue holds of one-off messages: the
    /// socket's reader is told to wait once the queue is full (none is dropped, however many
    /// presses come meanwhile), and when the game runs again every text reaches it, in order.
    /// </summary>
    [Fact]
    public async Task TextTypedThroughAStallIsKeptAndTheTabWaitsForRoom()
    {
        var game = new TestGameFactory();
        var session = new GameSession(game, new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions() }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });
        // a test that fails below still lets the game go
        using var resume = new ManualResetEventSlim();
        session.Start();
        try
        {
            await Eventually.Within(game.Started.Task, "the game to start");
            var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var standing = session.Inspect(_ =>
            {
                stalled.SetResult();
                resume.Wait(Eventually.Patience);
            });
            await Eventually.Within(stalled.Task, "the game to stand still");

            var texts = Enumerable.Range(0, InputQueue<int>.DefaultOtherCapacity).Select(i => $"k{i}").ToList();
            foreach (var text in texts)
            {
                Assert.True(session.RoomForPage().IsCompleted, $"the reader told to wait before {text}");
                session.TypeText(text);
                // a flood of presses among the typing pushes none of it out
                for (var i = 0; i < 10; i++)
                {
                    session.Pointer(new PointerInput(0, i % 2 == 0 ? PointerPhase.Down : PointerPhase.Up, 0.5f, 0.5f));
                }
            }
            var room = session.RoomForPage();
            Assert.False(room.IsCompleted, "room for a one-off message past the queue's bound");
            resume.Set();
            await Eventually.Within(standing, "the game to run again");
            await Eventually.Within(room, "room for the tab's next message once the game has taken some");

            await Eventually.True(() => game.Typed.Count == texts.Count, "every text to reach the game");
            Assert.Equal(texts, game.Typed);
        }
        finally
        {
            resume.Set();
            session.Stop();
            await Eventually.Within(session.Completion, "the session to end");
        }
    }
}
