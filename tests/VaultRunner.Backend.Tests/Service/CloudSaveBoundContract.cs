using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The cloud save at the save's bound (12 MiB of save, 16,777,216 Base64 characters) over HTTP, as
/// the game posts it (a URL-encoded form), once per store provider by the classes below it.
/// </summary>
public abstract class CloudSaveBoundContract
{
    /// <summary>The Base64 text of a 12 MiB save.</summary>
    private const int BoundText = 16_777_216;

    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    /// <summary>A Base64 text of <paramref name="length"/> characters (a multiple of 4) from the alphabet given, or of bytes that do not compress.</summary>
    private static string Text(int length, char? only)
    {
        if (only is { } c)
        {
            return new string(c, length);
        }
        var bytes = new byte[length / 4 * 3];
        new Random(5).NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }

    public static TheoryData<string, int, char?> TakenWhole => new()
    {
        // case, the text's length, its one character (none: bytes that do not compress)
        { "at the bound, one character a character in the form", BoundText, 'A' },
        { "at the bound, every character three in the form", BoundText, '/' },
        { "at the bound, every character three in the form ('+')", BoundText, '+' },
        { "at the bound, bytes that do not compress", BoundText, null },
        { "14 M characters", 14_000_000, null },
    };

    [SkippableTheory]
    [MemberData(nameof(TakenWhole))]
    public async Task ASaveUpToTheBoundInAnyEncodingIsTakenAndServedBackWhole(string name, int length, char? only)
    {
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { } });
        using var client = new BackendClient(host.Url);
        var openId = await client.LoginAsync("host-user-1");
        var save = Text(length, only);

        Assert.True(0 == await client.UploadAsync(openId, 7, save), name);
        Assert.True(save == await client.DownloadAsync(openId), name);
        var stage = await client.CommandAsync(CloudSaveCommands.GetStageId, openId);
        Assert.Equal(7, stage.GetProperty("data").GetProperty("stage_id").GetInt32());
    }

    [SkippableFact]
    public async Task ASaveTextPastTheBoundIsRefusedByNameAndTheSaveKept()
    {
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { } });
        using var client = new BackendClient(host.Url);
        var openId = await client.LoginAsync("host-user-1");
        Assert.Equal(0, await client.UploadAsync(openId, 3, "QUJD"));

        var reply = await client.CommandAsync(CloudSaveCommands.SetData, openId, ("stage_id", "9"), ("data", Text(BoundText + 4, 'A')), ("power", "1"));
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(reply));
        Assert.Contains("\"data\"", reply.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Contains("16777216", reply.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal("QUJD", await client.DownloadAsync(openId));
    }
}
