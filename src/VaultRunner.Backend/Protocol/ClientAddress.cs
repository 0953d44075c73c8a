using System.Net;
using System.Net.Sockets;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The client a request's fair share is counted for: an IPv4 address, or an IPv6 address's /64
/// (one network's hosts pick their own last 64 bits, and a single host may hold many of them).
/// </summary>
public static class ClientAddress
{
    /// <summary>The key of <paramref name="address"/> ("203.0.113.7", "2001:db8:1:2::/64"); "unknown" for none.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
