using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public sealed class AccountStoreTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vr-account-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void AccountIsStablePerDataFolder()
    {
        var a = AccountStore.LoadOrCreate(Path.Combine(root, "a"));
        Assert.Equal(a, AccountStore.LoadOrCreate(Path.Combine(root, "a")));
        Assert.NotEqual(a, AccountStore.LoadOrCreate(Path.Combine(root, "b")));
        Assert.Matches("^[0-9a-f]{32}$", a);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void DamagedAccountFileGetsANewAccountAndAnErrorLine(string content)
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, AccountStore.FileName), content);
        var lines = new List<string>();
        var id = AccountStore.LoadOrCreate(root, lines.Add);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains("does not hold an account id", Assert.Single(lines));
        Assert.Equal(id, AccountStore.LoadOrCreate(root, lines.Add));
    }
}
