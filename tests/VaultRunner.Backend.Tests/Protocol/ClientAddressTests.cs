using System.Net;
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Backend.Tests.Protocol;

public sealed class ClientAddressTests
{
    /// <summary>An IPv4 address stands alone, however it is written; an IPv6 address counts by its /64.</summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3:ffff:ffff:ffff:ffff", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void AnAddressCountsAsItsIPv4AddressOrItsIPv6Slash64(string address, string key) =>
        Assert.Equal(key, ClientAddress.Of(IPAddress.Parse(address)));

    [Fact]
    public void NoAddressCountsAsOneUnknownClient() => Assert.Equal("unknown", ClientAddress.Of(null));
}
