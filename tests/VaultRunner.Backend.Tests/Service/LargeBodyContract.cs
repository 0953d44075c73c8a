using System.Net;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The large bodies (the saves and the map uploads over 64 KiB) against slow links and crowds of
/// them from one address, on a clock that stands unless the test moves it, once per store
/// provider by the classes below it.
/// </summary>
public abstract class LargeBodyContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static readonly IPAddress other = IPAddress.Parse("127.0.0.2");

    /// <summary>A save whose form is about half again the largest small body.</summary>
    private static readonly string largeSave = Convert.ToBase64String(new byte[BodyBudget.LargeBody * 3 / 4 * 2]);

    private async Task<LargeBodyBackend> StartAsync(Func<BackendOptions, BackendOptions>? settings = null) =>
        await LargeBodyBackend.StartAsync(await CreateDatabaseAsync(), settings);

    private static ByteArrayContent Form(string body) => LargeBodyBackend.Form(body);

    private static HeldContent Held(string body, int firstPart, Task release) => LargeBodyBackend.Held(body, firstPart, release);

    private static int CodeOf((HttpStatusCode Status, string Body) answer) => LargeBodyBackend.CodeOf(answer);

    private static string SaveForm(string openId, string save = "") =>
        $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=4&power=1&data={Uri.EscapeDataString(save.Length > 0 ? save : largeSave)}";

    /// <summary>
    /// Waits until the service has <paramref name="count"/> large bodies under way: each sets a
    /// timer on the service's clock for its rate as soon as it has entered.
    /// </summary>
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

    [SkippableFact]
    public async Task AnAddressHoldingLargeBodiesOpenGetsItsShareAndKeepsNoOtherAddressOut()
    {
        await using var backend = await StartAsync();
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        using var otherClient = backend.From(other);
        var bob = await otherClient.LoginAsync("bob");
        // eight slow saves from one address: its share is held, the rest refused at once
        const int held = 8;
        var release = new TaskCompletionSource();
        var bodies = Enumerable.Range(0, held).Select(_ => client.PostAsync(BackendPaths.Request, Held(SaveForm(ann), 1000, release.Task))).ToList();
        await WaitForLargeBodiesAsync(backend.Clock, BodyBudget.DefaultLargeBodiesPerAddress);
        // one line for the address's refusals of the same kind in the interval (the rest folded into the next one)
        await backend.WaitForLinesAsync("a large body refused: its address has");

        // another address's large save, small commands and the slow address's own small ones go on
        Assert.Equal(0, CodeOf(await otherClient.PostAsync(BackendPaths.Request, Form(SaveForm(bob)))));
        Assert.Equal(largeSave, await otherClient.DownloadAsync(bob));
        Assert.Equal(0, await client.UploadAsync(ann, 2, "QUJD"));
        Assert.All(bodies, b => Assert.False(b.IsCompleted));

        // the refused ones were answered busy and closed: sending on, they see the reply or the closed connection
        release.SetResult();
        var codes = new List<int>();
        foreach (var body in bodies)
        {
            codes.Add(await AnswerOrBreakAsync(body) is null ? (int)BackendCode.Busy : CodeOf(await body));
        }
        Assert.Equal([.. Enumerable.Repeat(0, BodyBudget.DefaultLargeBodiesPerAddress), .. Enumerable.Repeat((int)BackendCode.Busy, held - BodyBudget.DefaultLargeBodiesPerAddress)], codes.Order());
        Assert.Equal(largeSave, await client.DownloadAsync(ann));
    }

    /// <summary>
    /// A body is on pace while what has arrived is at least the minimum rate for every second past
    /// the grace, and while it is never silent for more than the idle window (10 s) after the
    /// grace: a body that stalls after its first part is refused a second after its time runs
    /// out, and taken when its rest comes a second before. A first part of 40,960 bytes would buy
    /// 10 s more by the rate alone; it buys no silence.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 10, -1)]
    [InlineData(0, 10, 1)]
    [InlineData(40_960, 10, -1)]
    [InlineData(40_960, 10, 1)]
    public async Task ALargeBodyFallingBehindItsMinimumRateIsAnsweredAndClosedAndOneOnPaceIsTaken(int firstPart, int dueSeconds, int secondsPastItsTime)
    {
        await using var backend = await StartAsync();
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        var release = new TaskCompletionSource();
        var body = client.PostAsync(BackendPaths.Request, Held(SaveForm(ann), firstPart, release.Task));
        var started = backend.Clock.GetUtcNow();
        var due = started + TimeSpan.FromSeconds(dueSeconds);
        await WaitForTimerAsync(backend.Clock, due);

        backend.Clock.Advance(due - started + TimeSpan.FromSeconds(secondsPastItsTime));
        if (secondsPastItsTime > 0)
        {
            await backend.WaitForLinesAsync("request refused with 408");
            release.SetResult();
            var answer = await AnswerOrBreakAsync(body);
            Assert.True(answer is null or HttpStatusCode.RequestTimeout, $"the slow body was answered {answer}");
            Assert.NotEqual(largeSave, await client.DownloadAsync(ann));
        }
        else
        {
            release.SetResult();
            Assert.Equal(0, CodeOf(await body));
            Assert.Equal(largeSave, await client.DownloadAsync(ann));
        }
        // nothing of the body is held after it: a large save of the same address is taken
        Assert.Equal(0, CodeOf(await client.PostAsync(BackendPaths.Request, Form(SaveForm(ann, largeSave + "QUJD")))));
    }

    /// <summary>Waits until the service's clock has a timer set for <paramref name="due"/>, the time the rule gives.</summary>
    private static async Task WaitForTimerAsync(ManualClock clock, DateTimeOffset due)
    {
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (!clock.HasTimerAt(due))
        {
            var armed = clock.Armed;
            if (clock.HasTimerAt(due))
            {
                break;
            }
            Assert.True(await Task.WhenAny(armed, Task.Delay(deadline - DateTime.UtcNow)) == armed,
                $"the service set no timer for {due:O} within {BackendClient.Patience.TotalSeconds} s");
        }
    }

    private static Task<HttpStatusCode?> AnswerOrBreakAsync(Task<(HttpStatusCode Status, string Body)> post) => LargeBodyBackend.AnswerOrBreakAsync(post);

    public static TheoryData<string, string> EarlyRefusals => new()
    {
        { "a field name over its limit", "&" + new string('n', FieldLimits.FieldName + 1) + "=1" },
        { "too many fields", string.Concat(Enumerable.Range(0, FieldLimits.FieldCount).Select(i => $"&f{i}=1")) },
        { "a NUL in a field name", "&na%00me=1" },
        { "an unknown command", "&cmd=V3_User_noSuchCommand" },
        { "a bad field", "&stage_id=ten" },
        { "cut short", "" },
    };

    /// <summary>
    /// Large bodies refused on every early path (more of them than there are places and shares),
    /// then a large save of the same address that must go through: whatever path a body takes,
    /// its place, its share and its bytes go back.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(EarlyRefusals))]
    public async Task LargeBodiesRefusedEarlyGiveBackEverythingTheyHeld(string refusal, string tail)
    {
        await using var backend = await StartAsync(options => options with
        {
            LargeBodiesAtOnce = 1,
            LargeBodiesPerAddress = 1,
            LargeBodyWait = TimeSpan.FromMilliseconds(300),
        });
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        for (var i = 0; i < 3; i++)
        {
            if (tail.Length == 0)
            {
                var cut = new TaskCompletionSource();
                var body = client.PostAsync(BackendPaths.Request, Held(SaveForm(ann), BodyBudget.LargeBody, cut.Task));
                await WaitForLargeBodiesAsync(backend.Clock, 1);
                cut.SetException(new IOException("the link went down"));
                await Assert.ThrowsAnyAsync<Exception>(() => body);
                await WaitForNoLargeBodiesAsync(backend.Clock);
                continue;
            }
            var status = await AnswerOrBreakAsync(client.PostAsync(BackendPaths.Request, Form(SaveForm(ann) + tail)));
            Assert.True(status != HttpStatusCode.InternalServerError, $"{refusal}: answered {status}");
        }
        var save = client.PostAsync(BackendPaths.Request, Form(SaveForm(ann)));
        var code = await AnswerOrBreakAsync(save) is null ? "none (the connection was closed)" : CodeOf(await save).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(code == "0", $"after three large bodies refused for {refusal}, a large save was answered code {code}");
        Assert.Equal(largeSave, await client.DownloadAsync(ann));
    }

    private static async Task WaitForNoLargeBodiesAsync(ManualClock clock)
    {
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (clock.ArmedTimers > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the service still had {clock.ArmedTimers} large bodies under way {BackendClient.Patience.TotalSeconds} s after they were cut");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The bound between a small body and a large one: with the address's one large body held open,
    /// a body of exactly 64 KiB is read as a small one, and one byte more waits for the share.
    /// </summary>
    [SkippableTheory]
    [InlineData(BodyBudget.LargeBody, 0)]
    [InlineData(BodyBudget.LargeBody + 1, (int)BackendCode.Busy)]
    public async Task ABodyOfExactly64KiBIsSmallAndOneByteMoreIsLarge(int length, int code)
    {
        await using var backend = await StartAsync(options => options with { LargeBodiesPerAddress = 1 });
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        var release = new TaskCompletionSource();
        var held = client.PostAsync(BackendPaths.Request, Held(SaveForm(ann), 1000, release.Task));
        await WaitForLargeBodiesAsync(backend.Clock, 1);

        var save = SaveForm(ann, "QUJD");
        var body = save + "&pad=" + new string('p', length - save.Length - "&pad=".Length);
        Assert.Equal(length, body.Length);
        // a large body refused unread is answered and closed: the client may see only the closed connection
        var post = client.PostAsync(BackendPaths.Request, Form(body));
        Assert.Equal(code, await AnswerOrBreakAsync(post) is null ? (int)BackendCode.Busy : CodeOf(await post));
        release.SetResult();
        Assert.Equal(0, CodeOf(await held));
    }

    /// <summary>A multipart form is refused as a kind before it is read, whatever its fields hold, and stores nothing.</summary>
    [SkippableTheory]
    [InlineData("Ann")]
    [InlineData("A\0B")]
    [InlineData("Ann\xFF")]
    public async Task AMultipartFormIsRefusedAsUnsupportedWhateverItsNicknameHolds(string nickname)
    {
        await using var backend = await StartAsync();
        var client = backend.Client;
        var ann = await client.LoginAsync("ann");
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in new[] { ("cmd", RankCommands.UpdateUserInfo), ("game_id", BackendClient.GameId), ("open_id", ann), ("avatar_url", ""), ("score", "50"), ("level", "2") })
        {
            form.Add(new StringContent(value), name);
        }
        // the nickname's bytes as they stand: a NUL, or a byte no UTF-8 text holds
        form.Add(new ByteArrayContent(nickname.Select(c => (byte)c).ToArray()), "nickname");
        var (status, _) = await client.PostAsync(BackendPaths.Request, form);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Empty((await client.CommandAsync(RankCommands.GetRanks, ann)).GetProperty("data").EnumerateArray());
        Assert.Contains(backend.Logs.Lines, l => l.StartsWith("Warning VaultRunner.Backend: /req: request refused with 415", StringComparison.Ordinal));
    }
}
