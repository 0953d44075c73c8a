using System.Net;
using Microsoft.AspNetCore.Connections;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Bounds the connections one client address (<see cref="ClientAddress"/>) holds open at once, so
/// connections that each hold a small body open cannot grow the memory past that many of them an
/// address: one past the bound is answered 503 and closed before anything of it is read. The
/// reverse proxies named by "--proxies" carry every player's connections and are not bounded here
/// (the proxy bounds its own clients).
/// </summary>
internal sealed class ConnectionGuard(int perAddress, Func<IPAddress, bool> isProxy)
{
    private static readonly byte[] refusal = "HTTP/1.1 503 Service Unavailable\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"u8.ToArray();

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> open = [];

    /// <summary>Where a refused connection is logged; set once the service's log is made.</summary>
    public RefusalLog? Refusals { get; set; }

    /// <summary>The connection middleware of every endpoint.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        if ((connection.RemoteEndPoint as IPEndPoint)?.Address is not { } peer || isProxy(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer))
        {
            await next(connection);
            return;
        }
        var address = ClientAddress.Of(peer);
        if (!TryEnter(address))
        {
            Refusals?.Refused("connection", address, $"a connection refused: its address has {perAddress} open");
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

    private bool TryEnter(string address)
    {
        lock (gate)
        {
            var count = open.GetValueOrDefault(address);
            if (count >= perAddress)
            {
                return false;
            }
            open[address] = count + 1;
            return true;
        }
    }

    private void Leave(string address)
    {
        lock (gate)
        {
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
