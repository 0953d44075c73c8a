using System.Net;
using System.Net.Sockets;

namespace VaultRunner.LoadTest;

/// <summary>
/// Where the tool's connections leave from: the whole 127.0.0.0/8 reaches a backend listening on
/// 127.0.0.1, so each simulated phone (or each setup request) can come from an address of its own,
/// as phones do, and the backend's paces per address count them apart.
/// </summary>
public static class SourceAddresses
{
    private static int next;

    /// <summary>The <paramref name="index"/>th address of the tool's own range, 127.1.0.1 and up.</summary>
    public static IPAddress Nth(int index) =>
        new([127, (byte)(1 + index / 65_000 % 250), (byte)(index % 65_000 / 250), (byte)(1 + index % 250)]);

    /// <summary>A fresh address at each call, over the whole range.</summary>
    public static IPAddress Fresh() => Nth(Interlocked.Increment(ref next));

    /// <summary>
    /// A handler whose every new connection leaves from <paramref name="from"/>, or from a fresh
    /// address each when none is given.
    /// </summary>
    public static SocketsHttpHandler Handler(IPAddress? from = null, int connections = int.MaxValue) => new()
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from ?? Fresh(), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
