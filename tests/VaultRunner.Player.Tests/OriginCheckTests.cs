using Microsoft.AspNetCore.Http;

namespace VaultRunner.Player.Tests;

public class OriginCheckTests
{
    [Theory]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5080", true, true)]
    [InlineData("localhost:5080", "http://localhost:5080", true, true)]
    [InlineData("[::1]:5080", "http://[::1]:5080", true, true)]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5081", true, false)]
    [InlineData("127.0.0.1:5080", "https://127.0.0.1:5080", true, false)]
    [InlineData("127.0.0.1:5080", "http://localhost:5080", true, false)]
    [InlineData("127.0.0.1:5080", "", true, false)]
    [InlineData("127.0.0.1:5080", "null", true, false)]
    // a foreign name pointed at this machine: same origin as the Host it sends, but not ours
    [InlineData("evil.example:5080", "http://evil.example:5080", true, false)]
    // listening on every address: the machine's own name is fine
    [InlineData("gamebox:5080", "http://gamebox:5080", false, true)]
    [InlineData("gamebox:5080", "http://other:5080", false, false)]
    public void OnlyThePlayersOwnPagesMayConnect(string host, string origin, bool loopbackOnly, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Request.Scheme = "http";
        context.Request.Host = HostString.FromUriComponent(host);
        if (origin.Length > 0)
        {
            context.Request.Headers.Origin = origin;
        }
        Assert.Equal(allowed, OriginCheck.Allows(context.Request, loopbackOnly));
    }
}
