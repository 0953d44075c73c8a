using Microsoft.AspNetCore.Http;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Bounds the memory the request bodies take, whatever the number in flight: a body of more than
/// <see cref="LargeBody"/> bytes (or of a length not declared) is read and handled only while it
/// holds one of <see cref="LargeBodiesAtOnce"/> places; the others wait for a place up to a
/// bounded time and are refused when none comes free. Small bodies (every command but the saves
/// and the map uploads) never wait here.
/// </summary>
public sealed class BodyBudget(int largeBodiesAtOnce, TimeSpan wait)
{
    /// <summary>The largest body read without a place: a login, a rank read, a like and so on take a few hundred bytes.</summary>
    public const int LargeBody = 64 * 1024;

    /// <summary>Large bodies read and handled at once by default: each costs about three times its size while it is handled.</summary>
    public const int DefaultLargeBodiesAtOnce = 4;

    /// <summary>How long a large body waits for a place by default before it is refused.</summary>
    public static TimeSpan DefaultWait { get; } = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim places = new(largeBodiesAtOnce, largeBodiesAtOnce);

    public int LargeBodiesAtOnce { get; } = largeBodiesAtOnce;

    /// <summary>
    /// A place for the request's body, held until the returned value is disposed of; null when it
    /// needs one and none came free in time. A small body is given a place that holds nothing.
    /// </summary>
    public async Task<IDisposable?> EnterAsync(HttpRequest request)
    {
        if (request.ContentLength is <= LargeBody)
        {
            return Nothing.Instance;
        }
        return await places.WaitAsync(wait, request.HttpContext.RequestAborted) ? new Place(places) : null;
    }

    private sealed class Place(SemaphoreSlim places) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                places.Release();
            }
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static Nothing Instance { get; } = new();

        public void Dispose()
        {
        }
    }
}
