using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>
/// The network of a test (<see cref="WorldOptions.WebTransport"/>): each request is answered at once,
/// on the game thread, by the route registered for its path (the host is ignored; paths compare
/// exactly) or else by the fallback handler, and recorded. The engine posts the answer to the
/// world's queue as it does a real one, so it is seen on the next frame: a test steps frames until
/// what it waits for holds (<see cref="WorldSteps.StepUntil"/>) and never sleeps. A handler that
/// throws is a failed request, as a broken connection is. A route added with <see cref="RouteAsync"/>
/// answers when its task ends, or never (a server that does not answer).
/// </summary>
public sealed class TestWebTransport : IWebTransport
{
    private readonly Dictionary<string, Func<WebTransportRequest, Task<WebReply>>> routes = new(StringComparer.Ordinal);
    private readonly Func<WebTransportRequest, WebReply> fallback;
    private readonly List<WebTransportRequest> requests = new();

    /// <summary>Routes only; any other path answers 404 "not found".</summary>
    public TestWebTransport()
        : this(static _ => WebReply.Status(404, "not found"))
    {
    }

    public TestWebTransport(Func<WebTransportRequest, WebReply> fallback) => this.fallback = fallback;

    public TestWebTransport Route(string path, WebReply reply) => Route(path, _ => reply);

    public TestWebTransport Route(string path, Func<WebTransportRequest, WebReply> answer) =>
        RouteAsync(path, request => Task.FromResult(answer(request)));

    /// <summary>A route whose reply is the task's result, seen when the task ends.</summary>
    public TestWebTransport RouteAsync(string path, Func<WebTransportRequest, Task<WebReply>> answer)
    {
        lock (routes)
        {
            routes[path] = answer;
        }
        return this;
    }

    /// <summary>Every request sent so far, in order.</summary>
    public IReadOnlyList<WebTransportRequest> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToList();
            }
        }
    }

    /// <summary>The paths of <see cref="Requests"/>.</summary>
    public IReadOnlyList<string> Paths => Requests.Select(r => r.Uri.AbsolutePath).ToList();

    public Task<WebReply> SendAsync(WebTransportRequest request, CancellationToken token)
    {
        lock (requests)
        {
            requests.Add(request);
        }
        Func<WebTransportRequest, Task<WebReply>>? answer;
        lock (routes)
        {
            routes.TryGetValue(request.Uri.AbsolutePath, out answer);
        }
        try
        {
            return answer is null ? Task.FromResult(fallback(request)) : answer(request);
        }
        catch (Exception e)
        {
            return Task.FromException<WebReply>(e);
        }
    }
}
