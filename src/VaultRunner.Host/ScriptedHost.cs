using VaultRunner.Engine;

namespace VaultRunner.Host;

/// <summary>
/// The host stand-in for tests: the same host, attached to a test's world, whose adverts are shown
/// to a script instead of a page. It records every call and message; the test ends a showing
/// advert with <see cref="Watch"/> or <see cref="Close"/> and lets time pass by stepping the world.
/// </summary>
public sealed class ScriptedHost : IAdPresenter
{
    private readonly List<string> calls = new();
    private readonly List<(string Method, string Text)> messages = new();
    private readonly List<string> errors = new();
    private readonly Dictionary<AdKind, AdOverlay> showing = new();

    public ScriptedHost(World world, HostStandInOptions? options = null)
    {
        Host = new HostStandIn(options ?? new HostStandInOptions { AccountId = "0123456789abcdef0123456789abcdef" }, this);
        Host.CallMade += calls.Add;
        Host.MessageSent += (m, t) => messages.Add((m, t));
        Host.Error += errors.Add;
        Host.Attach(world);
    }

    public HostStandIn Host { get; }

    public IReadOnlyList<string> Calls => calls;

    /// <summary>Messages in the order the host sent them (queued to "PlatformHelper").</summary>
    public IReadOnlyList<(string Method, string Text)> Messages => messages;

    public IReadOnlyList<string> Errors => errors;

    /// <summary>The adverts on screen now, by kind.</summary>
    public IReadOnlyDictionary<AdKind, AdOverlay> Showing => showing;

    public IEnumerable<string> MessageNames => messages.Select(m => m.Method);

    public void ClearRecord()
    {
        calls.Clear();
        messages.Clear();
        errors.Clear();
    }

    /// <summary>The player watches the showing advert of this kind to its end.</summary>
    public void Watch(AdKind kind = AdKind.Reward) => Finish(kind, true);

    /// <summary>The player closes the showing advert of this kind early.</summary>
    public void Close(AdKind kind = AdKind.Reward) => Finish(kind, false);

    void IAdPresenter.Show(AdOverlay overlay) => showing[overlay.Kind] = overlay;

    void IAdPresenter.Hide(AdKind kind) => showing.Remove(kind);

    private void Finish(AdKind kind, bool watched)
    {
        if (!showing.Remove(kind))
        {
            throw new InvalidOperationException($"no {kind} advert is showing");
        }
        Host.AdFinished(kind, watched);
    }
}
