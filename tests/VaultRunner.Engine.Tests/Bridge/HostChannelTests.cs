/*
 * Checks both directions of the link between the game and its host platform. Going in, Send queues
 * a message made of an object name, a method name and a text, and the next frame calls that method
 * on a component of the named active object. Setup supplies the object and a Receiver that records
 * its calls. Going out, the Bridge is tried in a world that has no host.
 */
namespace VaultRunner.Engine.Tests;

public class HostChannelTests
{
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Holds method name, argument and thread id. Only OnLoginFailed records a real thread id;
        /// the others put 0.
        /// </summary>
        public readonly List<(string, string, int)> got = new();

        public void OnLoginFailed(string code) => got.Add(("OnLoginFailed", code, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Has the right visibility but an int parameter, so a message, which carries a string,
        /// must not reach it.
        /// </summary>
        public void TakesNumber(int n) => got.Add(("TakesNumber", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0));

        public void Throws(string _) => throw new InvalidOperationException("receiver failed");

        private void Hidden(string text) => got.Add(("Hidden", text, 0));

        public void CallHidden() => Hidden("");
    }

    /// <summary>
    /// Has no methods of its own and is added before the Receiver, so the search for a method must
    /// go on past the first component of the object.
    /// </summary>
    public sealed class Other : Component
    {
    }

    private static (HostChannel channel, Receiver receiver) Setup(World world)
    {
        var channel = world.GetService<HostChannel>();
        var o = new SceneObject("PlatformHelper");
        o.AddComponent<Other>();
        var receiver = o.AddComponent<Receiver>();
        return (channel, receiver);
    }

    private static string[] Errors(World world) => world.Log.TextsOf(LogLevel.Error);

    [Fact]
    public void MessageFromAnotherThreadArrivesOnTheGameThreadAtTheNextFrame() => HeadlessRunner.Run(world =>
    {
        var (channel, receiver) = Setup(world);
        var other = new Thread(() => channel.Send("PlatformHelper", "OnLoginFailed", "-3"));
        other.Start();
        // Join guarantees that Send has finished before the check below, so an empty list proves
        // that the message is waiting and was not simply late.
        other.Join();
        Assert.Empty(receiver.got);
        world.StepFrames(1);
        Assert.Equal([("OnLoginFailed", "-3", Environment.CurrentManagedThreadId)], receiver.got);
        Assert.Empty(Errors(world));
    });

    [Theory]
    [InlineData("Nobody", "OnLoginFailed", "no active scene object named \"Nobody\"")]
    [InlineData("PlatformHelper", "Missing", "has a public method Missing(string)")]
    [InlineData("PlatformHelper", "TakesNumber", "has a public method TakesNumber(string)")]
    [InlineData("PlatformHelper", "Hidden", "has a public method Hidden(string)")]
    public void MessageWithoutAReceiverIsAnErrorLine(string objectName, string method, string expected) => HeadlessRunner.Run(world =>
    {
        var (channel, receiver) = Setup(world);
        channel.Send(objectName, method, "x");
        world.StepFrames(1);
        Assert.Empty(receiver.got);
        // One undeliverable message gives exactly one error line, and that line names what was
        // looked for.
        Assert.Contains(expected, Assert.Single(Errors(world)));
    });

    [Fact]
    public void InactiveObjectDoesNotReceive() => HeadlessRunner.Run(world =>
    {
        var (channel, receiver) = Setup(world);
        receiver.SceneObject.SetActive(false);
        channel.Send("PlatformHelper", "OnLoginFailed", "1");
        world.StepFrames(1);
        Assert.Empty(receiver.got);
        // An inactive object counts as no receiver: the message is reported and not kept until the
        // object wakes.
        Assert.Single(Errors(world));
    });

    [Fact]
    public void FailingReceiverIsReportedAndTheFrameGoesOn() => HeadlessRunner.Run(world =>
    {
        var (channel, receiver) = Setup(world);
        channel.Send("PlatformHelper", "Throws", "");
        // Queued behind the failing message and delivered in the same frame, so an exception in
        // one receiver goes to the world's error list without holding up the rest.
        channel.Send("PlatformHelper", "OnLoginFailed", "after");
        world.StepFrames(1);
        Assert.Equal("receiver failed", Assert.Single(world.Errors.All).Message);
        Assert.Equal("after", Assert.Single(receiver.got).Item2);
    });

    [Fact]
    public void WorldWithoutAHostAnswersFalseAndArgumentsAreChecked() => HeadlessRunner.Run(world =>
    {
        var bridge = world.GetService<HostChannel>().Bridge;
        // With no host to answer, the call gives false and does not throw; the call after it shows
        // that bool, int and string arguments are accepted.
        Assert.False(bridge.CallBool("IsRewardReady"));
        bridge.Call("ShowNativeCustom", true, false, 3, "text");
        Assert.Throws<ArgumentException>(() => bridge.Call("PlayNativeAd", 1.5));
        // The explicit array passes one argument that is null; a bare null would be taken as the
        // argument array itself.
        Assert.Throws<ArgumentException>(() => bridge.CallBool("PlayNativeAd", new object[] { null! }));
        Assert.Throws<ArgumentException>(() => bridge.Call(""));
    });
}
