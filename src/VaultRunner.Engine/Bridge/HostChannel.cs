using System.Collections.Concurrent;
using System.Reflection;

namespace VaultRunner.Engine;

/// <summary>
/// The world's connection to its host: the bridge the game calls, and the way back, by which the
/// host sends a one-string message to a method of a named scene object. Messages may be sent from
/// any thread; they are queued and delivered on the game thread at the start of the next frame.
/// </summary>
public sealed class HostChannel : IWorldService
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    private World? world;

    /// <summary>The host; a world without one gets <see cref="NoHostBridge"/>.</summary>
    public IHostBridge Bridge { get; set; } = NoHostBridge.Instance;

    public void Attach(World world) => this.world = world;

    /// <summary>
    /// Queues <paramref name="method"/>(<paramref name="text"/>) for the active scene object named
    /// <paramref name="objectName"/>. Safe to call from any thread.
    /// </summary>
    public void Send(string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var w = world ?? throw new InvalidOperationException("the host channel is not attached to a world");
        var message = text ?? "";
        w.Post(() => Deliver(objectName, method, message));
    }

    /// <summary>
    /// Runs on the game thread: invokes the public instance method of that name taking one string
    /// on the first component of the object that has one. A message nobody takes is an error line.
    /// </summary>
    private void Deliver(string objectName, string method, string text)
    {
        var target = world!.Find(objectName);
        if (target is null)
        {
            Report($"host message {objectName}.{method}: no active scene object named \"{objectName}\"");
            return;
        }
        foreach (var component in target.Components)
        {
            var m = receivers.GetOrAdd((component.GetType(), method), static key => FindReceiver(key.Item1, key.Item2));
            if (m is null)
            {
                continue;
            }
            try
            {
                m.Invoke(component, [text]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                world.Errors.Report(component, e.InnerException);
            }
            return;
        }
        Report($"host message {objectName}.{method}: no component of \"{objectName}\" has a public method {method}(string)");
    }

    private static MethodInfo? FindReceiver(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);

    private void Report(string line) => world!.Log.Error(line);
}
