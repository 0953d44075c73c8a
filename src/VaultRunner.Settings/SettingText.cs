namespace VaultRunner.Settings;

/// <summary>The checks of a setting's text that more than one kind of row makes.</summary>
internal static class SettingText
{
    public static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>
    /// A place to listen: a scheme, a host and a port from 0 (any free one) to 65535, and no path.
    /// The host is an IP address, "localhost", or '*' / '+' for every interface; the web server
    /// would listen on every interface for any other name, so a typo is refused here instead.
    /// </summary>
    public static bool IsListenAddress(string text)
    {
        var schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd <= 0)
        {
            return false;
        }
        var rest = text[(schemeEnd + 3)..];
        // the wildcard hosts are the server's own words, no host a URI knows
        if (rest.StartsWith('*') || rest.StartsWith('+'))
        {
            rest = "0.0.0.0" + rest[1..];
        }
        return Uri.TryCreate(text[..(schemeEnd + 3)] + rest, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https"
            && (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            && uri.AbsolutePath == "/"
            && string.IsNullOrEmpty(uri.Query)
            && !rest.TrimEnd('/').EndsWith(':');
    }

    public static string? FullPath(string text)
    {
        try
        {
            return Path.GetFullPath(text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
