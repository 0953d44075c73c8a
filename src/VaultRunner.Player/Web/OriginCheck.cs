using System.Net;

namespace VaultRunner.Player;

/// <summary>
/// Which pages may open a game socket: only pages this player served, that is, a request whose
/// Origin is this very server (same scheme, host and port as the request's Host). When the player
/// listens on loopback only, the Host must also be a loopback name, so that a foreign page whose
/// name was pointed at this machine cannot pass as one of ours.
/// </summary>
public static class OriginCheck
{
    public static bool Allows(HttpRequest request, bool loopbackOnly)
    {
        var origin = request.Headers.Origin.ToString();
        if (string.IsNullOrEmpty(origin) || !Uri.TryCreate(origin, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (!string.Equals(uri.Scheme, request.Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var host = request.Host;
        if (!host.HasValue)
        {
            return false;
        }
        var port = host.Port ?? (request.IsHttps ? 443 : 80);
        if (!string.Equals(uri.Host.Trim('[', ']'), host.Host.Trim('[', ']'), StringComparison.OrdinalIgnoreCase) || uri.Port != port)
        {
            return false;
        }
        return !loopbackOnly || IsLoopbackName(uri.Host);
    }

    public static bool IsLoopbackName(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
