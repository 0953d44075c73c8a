/*
 * Checks how messages that name a scene object, a method and a string reach components, and how
 * calls in the other direction behave when no host is attached. Setup gives a test a fresh world,
 * its HostChannel, one receiving object and a list that collects the channel's error lines. Send
 * only queues a message; the next world.Step looks up the receiver and calls it, so the tests step
 * once before they look at results.
 */
using VaultRunner.Engine;

namespace VaultRunner.Engine.Tests;

public class HostChannelTests
{
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Holds the method name, the argument as text and a thread id. Only OnLoginFailed stores a
        /// real id; the other recorders store 0.
        /// </summary>
        public readonly List<(string, string, int)> got = new();

        public void OnLoginFailed(string code) => got.Add(("OnLoginFailed", code, Environment.CurrentManagedThreadId));

        public void TakesNumber(int n) => got.Add(("TakesNumber", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0));

        public void Throws(string _) => throw new InvalidOperationException("receiver failed");

        /// <summary>
        /// The parameter type fits a message, so its access level alone is what makes a send to it
        /// fail.
        /// </summary>
        private void Hidden(string text) => got.Add(("Hidden", text, 0));

        public void CallHidden() => Hidden("");
    }

    public sealed class Other : Component
    {
    }

    /// <summary>
    /// Other is added ahead of Receiver, so delivery has to look past a component that lacks the
    /// method. The caller owns the returned world and disposes it.
    /// </summary>
    private static (World world, HostChannel channel, Receiver receiver, List<string> errors) Setup()
    {
        var world = new World();
        var channel = world.GetService<HostChannel>();
        var errors = new List<string>();
        channel.ErrorLog = errors.Add;
        var o = new SceneObject("PlatformHelper");
        o.AddComponent<Other>();
        var receiver = o.AddComponent<Receiver>();
        return (world, channel, receiver, errors);
    }

    [Fact]
    public async Task MessageFromAnotherThreadArrivesOnTheGameThreadAtTheNextFrame()
    {
        var (world, channel, receiver, errors) = Setup();
        using var _ = world;
        // Awaiting the send guarantees that the message is queued before the list is checked, so
        // an empty list means it is waiting and not merely late. No await follows, so the step and
        // the thread id comparison run on one thread.
        await Task.Run(() => channel.Send("PlatformHelper", "OnLoginFailed", "-3"));
        Assert.Empty(receiver.got);
        world.Step(1f / 60);
        Assert.Equal([("OnLoginFailed", "-3", Environment.CurrentManagedThreadId)], receiver.got);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The rows fail for different reasons: unknown object, unknown method, wrong parameter type,
    /// and a method that is not public. The text "x" is not converted to suit TakesNumber.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnLoginFailed", "no active scene object named \"Nobody\"")]
    [InlineData("PlatformHelper", "Missing", "has a public method Missing(string)")]
    [InlineData("PlatformHelper", "TakesNumber", "has a public method TakesNumber(string)")]
    [InlineData("PlatformHelper", "Hidden", "has a public method Hidden(string)")]
    public void MessageWithoutAReceiverIsAnErrorLine(string objectName, string method, string expected)
    {
        var (world, channel, receiver, errors) = Setup();
        using var _ = world;
        channel.Send(objectName, method, "x");
        world.Step(1f / 60);
        Assert.Empty(receiver.got);
        Assert.Contains(expected, Assert.Single(errors));
    }

    [Fact]
    public void InactiveObjectDoesNotReceive()
    {
        var (world, channel, receiver, errors) = Setup();
        using var _ = world;
        // The object and its method still exist, so inactivity alone turns the message into an
        // error line.
        receiver.SceneObject.SetActive(false);
        channel.Send("PlatformHelper", "OnLoginFailed", "1");
        world.Step(1f / 60);
        Assert.Empty(receiver.got);
        Assert.Single(errors);
    }

    [Fact]
    public void FailingReceiverIsReportedAndTheFrameGoesOn()
    {
        var (world, channel, receiver, errors) = Setup();
        using var _ = world;
        // Both messages wait for the same frame, and the throwing one is sent first, so the second
        // arrives only if delivery carries on after an exception.
        channel.Send("PlatformHelper", "Throws", "");
        channel.Send("PlatformHelper", "OnLoginFailed", "after");
        world.Step(1f / 60);
        Assert.Equal("receiver failed", Assert.Single(world.Errors.All).Message);
        Assert.Equal("after", Assert.Single(receiver.got).Item2);
    }

    [Fact]
    public void WorldWithoutAHostAnswersFalseAndArgumentsAreChecked()
    {
        using var world = new World();
        var bridge = world.GetService<HostChannel>().Bridge;
        Assert.False(bridge.CallBool("IsRewardReady"));
        bridge.Call("ShowNativeCustom", true, false, 3, "text");
        Assert.Throws<ArgumentException>(() => bridge.Call("PlayNativeAd", 1.5));
        // The explicit array makes null one of the arguments; a bare null would be taken as the
        // argument array itself.
        Assert.Throws<ArgumentException>(() => bridge.CallBool("PlayNativeAd", new object[] { null! }));
        Assert.Throws<ArgumentException>(() => bridge.Call(""));
    }
}
