namespace VaultRunner.Engine;

/// <summary>
/// One request as a transport sees it: an absolute http or https address, the method ("GET" or
/// "POST"), the form fields of a post in the order given, and the largest body, in bytes, the reply
/// may carry (a longer one is a failure).
/// </summary>
public sealed record WebTransportRequest(string Method, Uri Uri, IReadOnlyList<KeyValuePair<string, string>> Form, long BodyLimit)
{
    /// <summary>The value of a form field, or null when the form has none of that name.</summary>
    public string? Field(string name)
    {
        foreach (var f in Form)
        {
            if (f.Key == name)
            {
                return f.Value;
            }
        }
        return null;
    }
}
