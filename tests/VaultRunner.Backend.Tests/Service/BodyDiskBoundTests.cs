using System.Net;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// What the large bodies may take of the disk: each counts its declared length against the bound
/// of bytes on disk and its address's share of it from its start, so one that finds either spent
/// is refused before it is read, and the bodies held on disk never pass the bound; and each
/// command takes no longer a body than its fields can need. The bound is the service's own, the
/// same over either store: these run on SQLite.
/// </summary>
public sealed class BodyDiskBoundTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>A save of <paramref name="characters"/> Base64 characters ('A's: no character the form escapes).</summary>
    private static string Save(int characters, char fill = 'A') => new(fill, characters);

    private static string SaveForm(string openId, string save) =>
        $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=4&power=1&data={save}";

    /// <summary>The bytes of the body files in the backend's temporary folder now.</summary>
    private long BytesOnDisk() => Directory.Exists(temp.Path)
        ? Directory.EnumerateFiles(temp.Path, SpillFolder.FilePattern).Sum(f => new FileInfo(f).Length)
        : 0;

    /// <summary>
    /// Within a bound of 3.5 MiB on disk and a share of 2 MiB an address (the memory's small, so
    /// the bodies go to disk): two addresses each hold a save of 1.5 MB open, all but its end sent.
    /// A second body of the first address, of 600 kB, passes its share (not the bound), and a
    /// third address's body of 1 MB passes the bound: each is refused as busy, unread, in a line naming what was spent,
    /// while a 100 kB save of the third address fits beside them and is taken. The body files
    /// never pass the bound; once the held saves end, the 1 MB save is taken too, and the folder
    /// is empty again.
    /// </summary>
    [Fact]
    public async Task ABodyThatFindsTheBytesOnDiskSpentIsRefusedUnreadAndKeepsNoOneOut()
    {
        const long bound = 3 * 1024 * 1024 + 512 * 1024;
        await using var backend = await LargeBodyBackend.StartAsync(new SqliteScratchDatabase(), options => options with
        {
            BodyBytesInFlight = 256 * 1024,
            BodyBytesPerAddress = 64 * 1024,
            BodyBytesOnDisk = bound,
            BodyDiskBytesPerAddress = 2 * 1024 * 1024,
            TempFolder = temp.Path,
        });
        using var second = backend.From(IPAddress.Parse("127.0.0.2"));
        using var third = backend.From(IPAddress.Parse("127.0.0.3"));
        var ann = await backend.Client.LoginAsync("ann");
        var bob = await second.LoginAsync("bob");
        var cy = await third.LoginAsync("cy");

        var release = new TaskCompletionSource();
        var annSave = Save(1_500_000, 'a');
        var bobSave = Save(1_500_000, 'b');
        var annForm = SaveForm(ann, annSave);
        var bobForm = SaveForm(bob, bobSave);
        var annHeld = backend.Client.PostAsync(BackendPaths.Request, LargeBodyBackend.Held(annForm, annForm.Length - 10, release.Task));
        var bobHeld = second.PostAsync(BackendPaths.Request, LargeBodyBackend.Held(bobForm, bobForm.Length - 10, release.Task));
        // both are on disk, but for what memory they hold
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (BytesOnDisk() < 2 * (annForm.Length - 10 - 256 * 1024))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the two held saves had {BytesOnDisk()} bytes on disk after {BackendClient.Patience.TotalSeconds} s");
            await Task.Delay(10);
        }

        await AssertBusyAsync(backend.Client.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(SaveForm(ann, Save(600_000)))), "the first address's second body of 600 kB, past its share on disk");
        await backend.WaitForLinesAsync("a large body refused: its address's share of the bytes on disk is spent", what: "the first address's second body of 600 kB");
        await AssertBusyAsync(third.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(SaveForm(cy, Save(1_000_000, 'c')))), $"a body of 1 MB past the bound of {bound} bytes on disk");
        await backend.WaitForLinesAsync("a large body refused: the bytes on disk are spent", what: "the third address's body of 1 MB");

        var cySmall = Save(100_000, 'd');
        Assert.Equal(0, LargeBodyBackend.CodeOf(await third.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(SaveForm(cy, cySmall)))));
        Assert.Equal(cySmall, await third.DownloadAsync(cy));
        Assert.True(BytesOnDisk() <= bound, $"the body files held {BytesOnDisk()} bytes, past the bound of {bound}");

        release.SetResult();
        Assert.Equal(0, LargeBodyBackend.CodeOf(await annHeld));
        Assert.Equal(0, LargeBodyBackend.CodeOf(await bobHeld));
        Assert.Equal(annSave, await backend.Client.DownloadAsync(ann));
        Assert.Equal(bobSave, await second.DownloadAsync(bob));
        var cyLater = Save(1_000_000, 'e');
        Assert.Equal(0, LargeBodyBackend.CodeOf(await third.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(SaveForm(cy, cyLater)))));
        Assert.Equal(cyLater, await third.DownloadAsync(cy));
        Assert.Equal(0, BytesOnDisk());
    }

    /// <summary>How long a refusal before reading may take on a busy machine; a body taken in instead waits on disk for memory the held bodies keep, and is not answered.</summary>
    private static readonly TimeSpan refusalPatience = TimeSpan.FromSeconds(30);

    /// <summary>A large body refused unread is answered busy and its connection closed: the client may see only the closed connection.</summary>
    private static async Task AssertBusyAsync(Task<(HttpStatusCode Status, string Body)> post, string what)
    {
        var answered = LargeBodyBackend.AnswerOrBreakAsync(post);
        Assert.True(await Task.WhenAny(answered, Task.Delay(refusalPatience)) == answered, $"{what}: not refused within {refusalPatience.TotalSeconds} s (taken in, it waits on disk)");
        if (await answered is not null)
        {
            var (status, body) = await post;
            Assert.True(status == HttpStatusCode.OK && BackendClient.Code(BackendClient.Element(body)) == (int)BackendCode.Busy, $"{what}: answered {status} {body}");
        }
    }

    /// <summary>The media-account check's path, which takes "open_id" alone, in place of a command.</summary>
    private const string MediaCheck = "(the media-account check)";

    /// <summary>A body and how far it is sent before it must be refused; the cases a command's limit must refuse and those it must take.</summary>
    public static TheoryData<string, string, int, bool> CommandBodies => new()
    {
        // what, the command, the body's length, refused for its size
        { "a login of 100 kB", LoginCommands.HostLogin, 100_000, true },
        { "an unknown command of 100 kB", "V3_User_noSuchCommand", 100_000, true },
        { "a media-account check of 100 kB", MediaCheck, 100_000, true },
        { "a rank read one byte past 64 KiB", RankCommands.GetRanks, BodyBudget.LargeBody + 1, true },
        { "a map upload one byte past its limit", CommunityCommands.CreateMap, (int)FieldLimits.MapUploadForm + 1, true },
        { "a map upload at its limit", CommunityCommands.CreateMap, (int)FieldLimits.MapUploadForm, false },
        { "a cloud save past a map upload's limit", CloudSaveCommands.SetData, (int)FieldLimits.MapUploadForm + 1, false },
    };

    /// <summary>
    /// A body longer than its command's fields can need is refused with 413 once its command is
    /// known, while all but its first fields are unsent (nothing of it is buffered); one within its
    /// command's limit is read and answered by the command.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandBodies))]
    public async Task ABodyPastWhatItsCommandCanNeedIsRefusedBeforeItIsRead(string what, string cmd, int length, bool refused)
    {
        await using var backend = await LargeBodyBackend.StartAsync(new SqliteScratchDatabase(), options => options with { TempFolder = temp.Path });
        var ann = await backend.Client.LoginAsync("ann");
        var head = $"cmd={cmd}&game_id={BackendClient.GameId}&open_id={ann}&";
        var form = head + "pad=" + new string('p', length - head.Length - "pad=".Length);
        Assert.Equal(length, form.Length);
        var rest = new TaskCompletionSource();
        var path = cmd switch
        {
            LoginCommands.HostLogin => BackendPaths.Login,
            MediaCheck => BackendPaths.MediaCheck,
            _ => BackendPaths.Request,
        };
        var post = backend.Client.PostAsync(path, LargeBodyBackend.Held(form, head.Length + 100, rest.Task));
        if (refused)
        {
            await backend.WaitForLinesAsync("request refused with 413: body over its command's limit", what: $"{what}, of which only its first fields were sent");
            rest.SetResult();
            var status = await LargeBodyBackend.AnswerOrBreakAsync(post);
            Assert.True(status is null or HttpStatusCode.RequestEntityTooLarge, $"{what}: answered {status}");
        }
        else
        {
            rest.SetResult();
            var status = await LargeBodyBackend.AnswerOrBreakAsync(post);
            Assert.True(status == HttpStatusCode.OK, $"{what}: answered {status}, not the command's reply");
        }
        Assert.Equal(0, BytesOnDisk());
    }

    /// <summary>
    /// A body whose command comes after its other fields is read whole (its command is not known
    /// before), then refused with 413 as one whose command came first, when it is past its
    /// command's limit.
    /// </summary>
    [Fact]
    public async Task ABodyWhoseCommandComesLastIsRefusedForItsCommandsLimitOnceRead()
    {
        await using var backend = await LargeBodyBackend.StartAsync(new SqliteScratchDatabase(), options => options with { TempFolder = temp.Path });
        var ann = await backend.Client.LoginAsync("ann");
        var tail = $"&game_id={BackendClient.GameId}&open_id={ann}&cmd={RankCommands.GetRanks}";
        var form = "pad=" + new string('p', 100_000) + tail;
        var status = await LargeBodyBackend.AnswerOrBreakAsync(backend.Client.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(form)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        await backend.WaitForLinesAsync("request refused with 413: body over its command's limit");
    }
}
