using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>Logins behind a reverse proxy: which forwarded address the paces count, once per store provider by the classes below it.</summary>
public abstract class ProxyLoginsContract : CommandsContract
{
    /// <summary>
    /// Behind a reverse proxy the operator names, the address a pace counts is the one the proxy
    /// forwards (an IPv6 address by its /64), and of several hops only the last, the one the nearest
    /// proxy saw, even when that is an address of a named network; without the proxy named, a
    /// forwarded address counts for nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData("127.0.0.1", "203.0.113.5", "203.0.113.6", false)]
    [InlineData("127.0.0.0/8", "203.0.113.5", "203.0.113.6", false)]
    [InlineData("127.0.0.1", "2001:db8:1:2::5", "2001:db8:1:2:ffff::9", true)]
    [InlineData("127.0.0.1", "2001:db8:1:2::5", "2001:db8:1:3::5", false)]
    [InlineData("", "203.0.113.5", "203.0.113.6", true)]
    [InlineData("10.0.0.1", "203.0.113.5", "203.0.113.6", true)]
    // two hops, the nearest itself in a named network: still only the last hop counts
    [InlineData("127.0.0.0/8", "198.51.100.1, 127.0.0.5", "198.51.100.2, 127.0.0.5", true)]
    [InlineData("127.0.0.0/8", "198.51.100.1, 127.0.0.5", "198.51.100.1, 127.0.0.6", false)]
    public async Task AForwardedAddressCountsOnlyFromAProxyTheOperatorNamed(string proxy, string first, string second, bool secondRefused)
    {
        var pace = new UploadPace(2, TimeSpan.FromMinutes(1));
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConfigureLogging = _ => { },
            Clock = new ManualClock(),
            AddressNewPlayerPace = pace,
            TrustedProxies = proxy.Length == 0 ? [] : [proxy],
        });
        using var one = new BackendClient(host.Url);
        one.Headers.Add("X-Forwarded-For", first);
        using var two = new BackendClient(host.Url);
        two.Headers.Add("X-Forwarded-For", second);
        for (var i = 0; i < pace.Burst; i++)
        {
            Assert.Equal(0, BackendClient.Code(await one.LoginCommandAsync(LoginCommands.HostLogin, $"first-{i}", ("platform", "2"))));
        }
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await one.LoginCommandAsync(LoginCommands.HostLogin, "first-more", ("platform", "2"))));
        Assert.Equal(secondRefused ? (int)BackendCode.TooFrequent : 0, BackendClient.Code(await two.LoginCommandAsync(LoginCommands.HostLogin, "second", ("platform", "2"))));
    }
}
