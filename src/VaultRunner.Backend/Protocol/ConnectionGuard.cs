using System.Net;
using Microsoft.AspNetCore.Connections;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Bounds the connections held open at once, in all and for one client address
/// (<see cref="ClientAddress"/>), so connections that each hold a small body open cannot grow the
/// memory past that many of them: one past a bound is answered 503 and closed before anything of
/// it is read. The reverse proxies named by "--proxies" carry every player's connections and are
/// not bounded as one address (the proxy bounds its own clients), but count in all like any other.
/// </summary>
internal sealed class ConnectionGuard(int perAddress, int inAll, Func<IPAddress, bool> isProxy)
{
    private static readonly byte[] refusal = "HTTP/1.1 503 Service Unavailable\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"u8.ToArray();

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> open = [];
    private int openInAll;

    /// <summary>Where a refused connection is logged; set once the service's log is made.</summary>
    public RefusalLog? Refusals { get; set; }

    /// <summary>What a new connection found.</summary>
    private enum Entry
    {
        Entered,
        AddressFull,
        AllFull,
    }

    /// <summary>The connection middleware of every endpoint.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        // a proxy's connections count in all but not as one address's
        var address = peer is null || isProxy(peer) ? null : ClientAddress.Of(peer);
        var entry = TryEnter(address);
        if (entry != Entry.Entered)
        {
            Refusals?.Refused("connection", address ?? ClientAddress.Of(peer), entry == Entry.AddressFull
                ? $"a connection refused: its address has {perAddress} open"
                : $"a connection refused: {inAll} open in all");
            await connection.Transport.Output.WriteAsync(refusal);
            await connection.Transport.Output.CompleteAsync();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private Entry TryEnter(string? address)
    {
        lock (gate)
        {
            if (openInAll >= inAll)
            {
                return Entry.AllFull;
            }
            if (address is not null)
            {
                var count = open.GetValueOrDefault(address);
                if (count >= perAddress)
                {
                    return Entry.AddressFull;
                }
                open[address] = count + 1;
            }
            openInAll++;
            return Entry.Entered;
        }
    }

    private void Leave(string? address)
    {
        lock (gate)
        {
            openInAll--;
            if (address is null)
            {
                return;
            }
            var left = open[address] - 1;
            if (left > 0)
            {
                open[address] = left;
            }
            else
            {
                open.Remove(address);
            }
        }
    }
}
