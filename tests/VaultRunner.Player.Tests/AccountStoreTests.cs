/*
 * Tests how AccountStore.LoadOrCreate finds, makes and replaces the account id of a data folder.
 * Each test case gets its own instance, and with it a fresh temporary root that Dispose deletes.
 * The constructor does not create the root, so each test must do so, itself or through
 * LoadOrCreate, or the delete throws.
 */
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
        // The second load must return the same id, which shows that the new one replaced the
        // damaged content on disk.
        Assert.Equal(id, AccountStore.LoadOrCreate(root, lines.Add));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("huge")]
    public void AccountEntryOfTheWrongKindGetsAnErrorLineAndANewAccountWithoutBeingReadWhole(string kind)
    {
        var entry = Path.Combine(root, AccountStore.FileName);
        if (kind == "folder")
        {
            // The inner folder makes the entry non-empty, and the last assertion checks that it is
            // still there afterwards.
            Directory.CreateDirectory(Path.Combine(entry, "inside"));
        }
        else
        {
            Directory.CreateDirectory(root);
            // 300 MB of nothing (sparse): reading it whole would cost far more than the id
            using var f = File.Create(entry);
            f.SetLength(300L << 20);
        }
        var lines = new List<string>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var id = AccountStore.LoadOrCreate(root, lines.Add);
        // The counter covers only this thread, so the 1 MiB limit measures what LoadOrCreate
        // allocates on the calling thread, against a file of 300 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the entry was read whole");
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(lines);
        Assert.Equal(kind == "folder", Directory.Exists(Path.Combine(entry, "inside")));
    }

    [Fact]
    public void PlayerStartsOnADataFolderWhoseAccountEntryIsAFolder()
    {
        Directory.CreateDirectory(Path.Combine(root, AccountStore.FileName));
        // The app is built but not started; a failure over the account entry would surface as an
        // exception from Build.
        using var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", root], new TestGameFactory());
        Assert.NotNull(app);
    }
}
