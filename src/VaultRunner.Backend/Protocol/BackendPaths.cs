namespace VaultRunner.Backend.Protocol;

/// <summary>The service's addresses, as the game's client posts to them.</summary>
public static class BackendPaths
{
    /// <summary>Every command but the logins.</summary>
    public const string Request = "/req";

    /// <summary>The platform logins.</summary>
    public const string Login = "/request";

    /// <summary>The media-account check: only "open_id", one object back.</summary>
    public const string MediaCheck = "/V1/IdCard/isMedia";

    /// <summary>The remote configuration file, fetched by GET.</summary>
    public const string RemoteConfig = "/ravenport/VaultRunner/Android.conf";

    /// <summary>The health address a proxy or a load balancer asks: 200 while the instance can serve, 503 while its database cannot.</summary>
    public const string Health = "/health";
}
