using System.Net;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The large bodies beside each other: a body that will be refused is refused on its first
/// fields, unread; a slow body holds no handling place; an address whose bodies fill its share of
/// the bytes in flight keeps no other out, its rest waiting on disk. Once per store provider, on
/// a clock that stands unless the test moves it.
/// </summary>
public abstract class LargeBodyFairnessContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static readonly IPAddress other = IPAddress.Parse("127.0.0.2");

    private static readonly MapCipher cipher = new(BackendOptions.DefaultMapKey);

    private const string Door = """{"position":[1,1,0],"rotation":[0,0,0],"guidForBuildable":"SpawnPoint","isTile":false,"extraInfo":[]}""";

    private static readonly string mapText = cipher.Encrypt(
        $$"""{"copyId":0,"prefabName":"playerLocalMap","tilemapDatas":[{"mapName":"Wallmap22","tiles":[]},{"mapName":"StaticMap","tiles":[{{Door}}]}],"mapTex":[],"eyeOnPos":[]}""");

    private static readonly string thumbnail = CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(OnePixelJpeg.Bytes());

    private async Task<LargeBodyBackend> StartAsync(Func<BackendOptions, BackendOptions>? settings = null) =>
        await LargeBodyBackend.StartAsync(await CreateDatabaseAsync(), settings);

    private static ByteArrayContent Form(string body) => LargeBodyBackend.Form(body);

    private static HeldContent Held(string body, int firstPart, Task release) => LargeBodyBackend.Held(body, firstPart, release);

    private static int CodeOf((HttpStatusCode Status, string Body) answer) => LargeBodyBackend.CodeOf(answer);

    /// <summary>A save of <paramref name="characters"/> Base64 characters ('A's: no character the form escapes).</summary>
    private static string Save(int characters, char fill = 'A') => new(fill, characters);

    private static string SaveForm(string openId, string save) =>
        $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=4&power=1&data={save}";

    /// <summary>A map upload as the editor sends it, made large by a field no command reads.</summary>
    private static string LargeUploadForm(string openId) =>
        $"cmd={CommunityCommands.CreateMap}&game_id={BackendClient.GameId}&open_id={openId}&map_data={Uri.EscapeDataString(mapText)}&copy_id=0&map_base64={Uri.EscapeDataString(thumbnail)}&pad={new string('p', 3 * BodyBudget.LargeBody)}";

    private static Task<int> UploadAsync(BackendClient client, string openId) =>
        client.CommandAsync(CommunityCommands.CreateMap, openId, ("map_data", mapText), ("copy_id", "0"), ("map_base64", thumbnail)).ContinueWith(t => BackendClient.Code(t.Result), TaskScheduler.Default);

    /// <summary>Waits until the service has <paramref name="count"/> large bodies under way (each sets a timer on the service's clock for its pace).</summary>
    private static async Task WaitForLargeBodiesAsync(ManualClock clock, int count)
    {
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (clock.ArmedTimers < count)
        {
            var armed = clock.Armed;
            if (clock.ArmedTimers >= count)
            {
                break;
            }
            Assert.True(await Task.WhenAny(armed, Task.Delay(deadline - DateTime.UtcNow)) == armed,
                $"the service did not have {count} large bodies under way within {BackendClient.Patience.TotalSeconds} s (it had {clock.ArmedTimers})");
        }
    }

    private static Task<HttpStatusCode?> AnswerOrBreakAsync(Task<(HttpStatusCode Status, string Body)> post) => LargeBodyBackend.AnswerOrBreakAsync(post);

    public static TheoryData<string, int> RefusedUploads => new()
    {
        { "past the player's pace", (int)BackendCode.TooFrequent },
        { "past the address's pace", (int)BackendCode.TooFrequent },
        { "of a player no login made", (int)BackendCode.UnknownPlayer },
    };

    /// <summary>
    /// A large map upload that its paces refuse is answered from its first fields while its rest
    /// is still unsent, and its connection closed; a large cloud save of the same player, sent
    /// beside it, is taken: the upload's paces are no save's.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RefusedUploads))]
    public async Task ALargeUploadThatWillBeRefusedIsRefusedBeforeItsBodyIsRead(string refusal, int code)
    {
        var onceAnHour = new UploadPace(1, TimeSpan.FromHours(1));
        await using var backend = await StartAsync(options => refusal switch
        {
            "past the player's pace" => options with { UploadPace = onceAnHour },
            "past the address's pace" => options with { AddressUploadPace = onceAnHour },
            _ => options,
        });
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        var uploader = ann;
        if (refusal == "past the address's pace")
        {
            Assert.Equal(0, await UploadAsync(client, await client.LoginAsync("bob")));
        }
        else if (refusal == "past the player's pace")
        {
            Assert.Equal(0, await UploadAsync(client, ann));
        }
        else
        {
            uploader = "00000000000000000000000000000000";
        }

        var rest = new TaskCompletionSource();
        var form = LargeUploadForm(uploader);
        var head = form.IndexOf("&map_data=", StringComparison.Ordinal) + 1;
        var upload = client.PostAsync(BackendPaths.Request, Held(form, head, rest.Task));
        var save = Save(3 * BodyBudget.LargeBody);
        Assert.Equal(0, CodeOf(await client.PostAsync(BackendPaths.Request, Form(SaveForm(ann, save)))));
        // refused while all but its first fields are unsent
        await backend.WaitForLinesAsync($"a large body refused before it was read: {CommunityCommands.CreateMap} code {code}", what: $"an upload {refusal} sending only its first {head} bytes");
        Assert.Contains(backend.Logs.Lines, l => l.Contains($"a large body refused before it was read: {CommunityCommands.CreateMap} code {code}", StringComparison.Ordinal)
            && l.Contains("(client 127.0.0.1)", StringComparison.Ordinal));
        // sending on, the client reads the reply or sees the connection closed under the body
        rest.SetResult();
        if (await AnswerOrBreakAsync(upload) is not null)
        {
            Assert.Equal(code, CodeOf(await upload));
        }
        Assert.Equal(save, await client.DownloadAsync(ann));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(ann, StringComparison.Ordinal));
    }

    public static TheoryData<string> FieldOrders => ["open_id fourth", "open_id past the first 512 bytes", "open_id cut by the 512-byte mark", "empty fields first"];

    /// <summary>A large map upload of <paramref name="openId"/> with its fields in <paramref name="order"/>.</summary>
    private static string UploadInOrder(string order, string openId)
    {
        var cmd = $"cmd={CommunityCommands.CreateMap}";
        var gameId = $"game_id={BackendClient.GameId}";
        var open = $"open_id={openId}";
        var rest = $"map_data={Uri.EscapeDataString(mapText)}&map_base64={Uri.EscapeDataString(thumbnail)}&pad={new string('p', 3 * BodyBudget.LargeBody)}";
        string Note(int length) => "note=" + new string('n', length - "note=".Length);
        return order switch
        {
            "open_id fourth" => $"{cmd}&{gameId}&copy_id=0&{open}&{rest}",
            "open_id past the first 512 bytes" => $"{cmd}&{gameId}&{Note(600)}&copy_id=0&{open}&{rest}",
            // "open_id=" starts 20 bytes before the 512th byte and ends past it
            "open_id cut by the 512-byte mark" => $"{cmd}&{gameId}&{Note(512 - 20 - cmd.Length - gameId.Length - 3)}&{open}&copy_id=0&{rest}",
            "empty fields first" => $"&&&&{cmd}&{gameId}&{open}&copy_id=0&{rest}",
            _ => throw new ArgumentOutOfRangeException(nameof(order), order, "no such order"),
        };
    }

    /// <summary>
    /// A logged-in player's large map upload within its paces is taken whatever the order of its
    /// fields: a check of the first fields that does not hold them all leaves the answer to the
    /// upload's handler, and the map is listed as the player's own.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(FieldOrders))]
    public async Task ALargeUploadIsTakenWhateverTheOrderOfItsFields(string order)
    {
        await using var backend = await StartAsync();
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        var form = UploadInOrder(order, ann);
        if (order == "open_id cut by the 512-byte mark")
        {
            Assert.Equal(512 - 20, form.IndexOf("open_id", StringComparison.Ordinal));
        }
        Assert.Equal(0, CodeOf(await client.PostAsync(BackendPaths.Request, Form(form))));
        var mine = await client.CommandAsync(CommunityCommands.MyList, ann);
        Assert.Equal(1, mine.GetProperty("data").GetArrayLength());
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// An address's large bodies that were refused on their first fields hold nothing once
    /// answered: after more refused uploads than the address has places for bodies in flight, its
    /// next large save is taken, and its next large upload is refused on its pace again, not as busy.
    /// </summary>
    [SkippableFact]
    public async Task LargeBodiesRefusedOnTheirFirstFieldsLeaveTheirAddresssPlacesFree()
    {
        await using var backend = await StartAsync(options => options with { UploadPace = new UploadPace(1, TimeSpan.FromHours(1)) });
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        Assert.Equal(0, CodeOf(await client.PostAsync(BackendPaths.Request, Form(LargeUploadForm(ann)))));
        for (var i = 0; i < BodyBudget.DefaultLargeBodiesPerAddress; i++)
        {
            Assert.Equal((int)BackendCode.TooFrequent, CodeOf(await client.PostAsync(BackendPaths.Request, Form(LargeUploadForm(ann)))));
        }
        var save = Save(3 * BodyBudget.LargeBody);
        Assert.Equal(0, CodeOf(await client.PostAsync(BackendPaths.Request, Form(SaveForm(ann, save)))));
        Assert.Equal(save, await client.DownloadAsync(ann));
        Assert.Equal((int)BackendCode.TooFrequent, CodeOf(await client.PostAsync(BackendPaths.Request, Form(LargeUploadForm(ann)))));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("Microsoft.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Behind a named proxy, the large bodies in flight are counted for an IPv6 client by its /64:
    /// with one body an address, a second from another host of the same /64 is refused as busy
    /// while the first arrives, and one from another /64 is taken beside it.
    /// </summary>
    [SkippableTheory]
    [InlineData("2001:db8:1:2:ffff::9", (int)BackendCode.Busy)]
    [InlineData("2001:db8:1:3::5", 0)]
    public async Task AnIPv6ClientsLargeBodiesAreCountedByItsNetwork(string second, int code)
    {
        await using var backend = await StartAsync(options => options with { LargeBodiesPerAddress = 1, TrustedProxies = ["127.0.0.1"] });
        using var one = backend.From(IPAddress.Loopback);
        one.Headers.Add("X-Forwarded-For", "2001:db8:1:2::5");
        using var two = backend.From(IPAddress.Loopback);
        two.Headers.Add("X-Forwarded-For", second);
        var ann = await one.LoginAsync("ann");
        var bob = await two.LoginAsync("bob");
        var release = new TaskCompletionSource();
        var annSave = Save(2 * BodyBudget.LargeBody);
        var held = one.PostAsync(BackendPaths.Request, Held(SaveForm(ann, annSave), 1000, release.Task));
        await WaitForLargeBodiesAsync(backend.Clock, 1);

        var bobSave = Save(2 * BodyBudget.LargeBody, 'B');
        Assert.Equal(code, CodeOf(await two.PostAsync(BackendPaths.Request, Form(SaveForm(bob, bobSave)))));
        release.SetResult();
        Assert.Equal(0, CodeOf(await held));
        Assert.Equal(annSave, await one.DownloadAsync(ann));
    }

    /// <summary>
    /// With one handling place, a large save held half sent takes none: another address's large
    /// save is handled beside it at once, then the first is taken when its rest comes.
    /// </summary>
    [SkippableFact]
    public async Task ALargeBodyStillArrivingHoldsNoHandlingPlace()
    {
        await using var backend = await StartAsync(options => options with { LargeBodiesAtOnce = 1, LargeBodyWait = TimeSpan.FromMilliseconds(300) });
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        using var otherClient = backend.From(other);
        var bob = await otherClient.LoginAsync("bob");
        var release = new TaskCompletionSource();
        var annSave = Save(2 * BodyBudget.LargeBody);
        var held = client.PostAsync(BackendPaths.Request, Held(SaveForm(ann, annSave), 1000, release.Task));
        await WaitForLargeBodiesAsync(backend.Clock, 1);

        var bobSave = Save(2 * BodyBudget.LargeBody, 'B');
        Assert.Equal(0, CodeOf(await otherClient.PostAsync(BackendPaths.Request, Form(SaveForm(bob, bobSave)))));
        release.SetResult();
        Assert.Equal(0, CodeOf(await held));
        Assert.Equal(annSave, await client.DownloadAsync(ann));
        Assert.Equal(bobSave, await otherClient.DownloadAsync(bob));
    }

    /// <summary>The Base64 of a save with a map or so in it: four of them hold more than a budget of 1 MiB, one fits.</summary>
    private const int SaveOfAFewMaps = 400_000;

    /// <summary>
    /// Within a budget of 1 MiB and a share of 512 KiB an address: one address's four large saves,
    /// each held open a few bytes short of its end, hold more than the whole budget between them;
    /// another address's large save is taken beside them, and each of the four is taken whole
    /// when its end comes (what found the budget spent waited on disk).
    /// </summary>
    [SkippableFact]
    public async Task BodiesPastTheirAddresssShareWaitOnDiskAndKeepNoOtherAddressOut()
    {
        await using var backend = await StartAsync(options => options with { BodyBytesInFlight = 1024 * 1024, BodyBytesPerAddress = 512 * 1024 });
        var client = backend.Client;
        using var otherClient = backend.From(other);
        var bob = await otherClient.LoginAsync("bob");
        var release = new TaskCompletionSource();
        var players = new List<(string OpenId, string Save, Task<(HttpStatusCode, string)> Post)>();
        for (var i = 0; i < BodyBudget.DefaultLargeBodiesPerAddress; i++)
        {
            var openId = await client.LoginAsync($"ann{i}");
            var save = Save(SaveOfAFewMaps - (4 * i), (char)('a' + i));
            var form = SaveForm(openId, save);
            players.Add((openId, save, client.PostAsync(BackendPaths.Request, Held(form, form.Length - 10, release.Task))));
        }
        await WaitForLargeBodiesAsync(backend.Clock, BodyBudget.DefaultLargeBodiesPerAddress);

        var bobSave = Save(SaveOfAFewMaps, 'B');
        Assert.Equal(0, CodeOf(await otherClient.PostAsync(BackendPaths.Request, Form(SaveForm(bob, bobSave)))));
        Assert.Equal(bobSave, await otherClient.DownloadAsync(bob));
        release.SetResult();
        foreach (var (openId, save, post) in players)
        {
            Assert.Equal(0, CodeOf(await post));
            Assert.Equal(save, await client.DownloadAsync(openId));
        }
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }
}
