using System.Text;
using Microsoft.AspNetCore.Http;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Protocol;

/// <summary>
/// What the large bodies hold of the bytes budget while they arrive, read by the form reader from
/// a body the test feeds part by part: what has arrived (in buffers that double), never what a
/// body declares; within its address's share, the rest held on disk; all of it back, exactly, on
/// every way out.
/// </summary>
public sealed class BodyBudgetTests : IDisposable
{
    private const string Address = "203.0.113.7";

    /// <summary>The folder the bodies held on disk go to, the test's own.</summary>
    private readonly TempFolder spills = new();

    private FormReader Reader() => new(new BackendOptions().MaxBodyBytes, new SpillFolder(spills.Path));

    public void Dispose() => spills.Dispose();

    private static BackendOptions Options(ManualClock clock, long bytesInFlight = BodyBudget.DefaultBytesInFlight, long perAddress = BodyBudget.DefaultBytesPerAddress) =>
        new() { Clock = clock, BodyBytesInFlight = bytesInFlight, BodyBytesPerAddress = perAddress };

    /// <summary>A URL-encoded form of <paramref name="length"/> bytes: the game's first fields, then a field of 'p's.</summary>
    private static byte[] FormOf(int length)
    {
        var head = "cmd=V3_User_setData&game_id=1001&open_id=abc&pad=";
        return Encoding.ASCII.GetBytes(head + new string('p', length - head.Length));
    }

    private static (DefaultHttpContext Http, FedBody Body) Request(byte[] form, long? declared)
    {
        var lost = new CancellationTokenSource();
        var http = new DefaultHttpContext { RequestAborted = lost.Token };
        var body = new FedBody(form, lost.Cancel);
        http.Request.Body = body;
        http.Request.ContentType = "application/x-www-form-urlencoded";
        http.Request.ContentLength = declared;
        return (http, body);
    }

    /// <summary>
    /// A body declaring 2 MB of which 1,000 bytes have come holds the first buffer (64 KiB) at
    /// most; 300,000 bytes in, the buffer that holds them (512 KiB at most, twice what came).
    /// </summary>
    [Theory]
    [InlineData(1_000, 64 * 1024)]
    [InlineData(300_000, 512 * 1024)]
    public async Task ABodyHoldsWhatHasArrivedNotWhatItDeclares(int arrived, long most)
    {
        var clock = new ManualClock();
        using var budget = new BodyBudget(Options(clock));
        var reader = Reader();
        var form = FormOf(2_000_000);
        var (http, body) = Request(form, form.Length);
        using var large = budget.Enter(Address, form.Length, out _)!;
        var read = reader.ReadAsync(http.Request, large);
        await body.FeedAsync(arrived, read);
        Assert.True(budget.HeldBy(Address) is > 0 and var held && held <= most, $"{arrived} bytes in of {form.Length} declared: {budget.HeldBy(Address)} bytes of the budget held, by the rule at most {most}");
        Assert.Equal(budget.BytesInFlight - budget.HeldBy(Address), budget.Free);
        body.Cut();
        await read;
    }

    public static TheoryData<string> WaysOut => ["whole", "cut", "too slow", "malformed", "over the limit"];

    /// <summary>After a body, however it ended, the budget is whole again: not a byte less, not a byte more.</summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task EveryWayOutGivesBackExactlyWhatTheBodyHeld(string way)
    {
        var clock = new ManualClock();
        // a budget small enough that the body's end is held on disk
        using var budget = new BodyBudget(Options(clock, bytesInFlight: 1024 * 1024, perAddress: 512 * 1024));
        var reader = Reader();
        var form = FormOf(1_500_000);
        if (way == "malformed")
        {
            form[^10] = (byte)'&';
            form[^9] = (byte)'%';
            form[^8] = (byte)'0';
            form[^7] = (byte)'0';
            form[^6] = (byte)'=';
        }
        var (http, body) = Request(form, way == "over the limit" ? null : form.Length);
        using (var large = budget.Enter(Address, form.Length, out _)!)
        {
            var read = reader.ReadAsync(http.Request, large);
            await body.FeedAsync(1_000_000, read);
            switch (way)
            {
                case "cut":
                    body.Cut();
                    break;
                case "too slow":
                    clock.Advance(new BackendOptions().LargeBodyIdle + TimeSpan.FromSeconds(1));
                    break;
                case "over the limit":
                    body.Append(new byte[new BackendOptions().MaxBodyBytes]);
                    await body.FeedAsync(int.MaxValue, read);
                    break;
                default:
                    await body.FeedAsync(int.MaxValue, read);
                    break;
            }
            Assert.True(await Task.WhenAny(read, Task.Delay(BackendClient.Patience)) == read, $"{way}: the body's reading did not end within {BackendClient.Patience.TotalSeconds} s");
            var result = await read;
            Assert.Equal(way == "whole", result.Form is not null);
            result.Form?.Dispose();
        }
        Assert.True(budget.Free == budget.BytesInFlight && budget.HeldBy(Address) == 0,
            $"{way}: {budget.Free} bytes of the budget's {budget.BytesInFlight} free after the body, {budget.HeldBy(Address)} still counted for its address");
    }

    /// <summary>
    /// One address's four bodies of 400,000 bytes each, within a share of 512 KiB of a 2 MiB
    /// budget (of which the arriving bodies hold 1 MiB at most): together they hold no more than
    /// the share, their rest waits on disk, and another address's body of the same size is held in
    /// memory beside them. Each form comes out whole.
    /// </summary>
    [Fact]
    public async Task AnAddressHoldsItsShareOfTheBudgetAndTheRestOfItsBodiesWaitsOnDisk()
    {
        var clock = new ManualClock();
        const long share = 512 * 1024;
        using var budget = new BodyBudget(Options(clock, bytesInFlight: 2 * 1024 * 1024, perAddress: share) with { LargeBodiesAtOnce = 8 });
        var reader = Reader();
        var form = FormOf(400_000);
        var bodies = new List<(LargeBody Large, FedBody Body, Task<FormRead> Read)>();
        foreach (var address in new[] { Address, Address, Address, Address, "198.51.100.9" })
        {
            var (http, body) = Request(form, form.Length);
            var large = budget.Enter(address, form.Length, out _)!;
            var read = reader.ReadAsync(http.Request, large);
            bodies.Add((large, body, read));
            await body.FeedAsync(form.Length - 1, read);
        }
        Assert.True(budget.HeldBy(Address) <= share, $"the address's four bodies hold {budget.HeldBy(Address)} bytes of the budget, by the rule at most its share of {share}");
        Assert.True(budget.HeldBy("198.51.100.9") >= form.Length - 1, $"the other address's body holds {budget.HeldBy("198.51.100.9")} bytes in memory for its {form.Length - 1} arrived");
        foreach (var (large, body, read) in bodies)
        {
            await body.FeedAsync(int.MaxValue, read);
            using var whole = (await read).Form;
            Assert.NotNull(whole);
            Assert.Equal(new string('p', form.Length - "cmd=V3_User_setData&game_id=1001&open_id=abc&pad=".Length), whole["pad"].ToString());
            large.Dispose();
        }
        Assert.Equal(budget.BytesInFlight, budget.Free);
    }
    /// <summary>
    /// Bodies held on disk are handled within the bytes in flight: two bodies of 700,000 bytes from
    /// two addresses, within a budget of 1 MiB, each taking the 1 MiB buffer of its handling. The
    /// second waits for it on the service's clock: still waiting a second before its wait of an hour
    /// ends; then handled whole once the first is done within the wait, or refused as busy when the
    /// wait ends first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodiesHeldOnDiskAreHandledOneAtATimeWithinTheBytesInFlight(bool firstDoneInTime)
    {
        var clock = new ManualClock();
        // an hour: on the service's clock it passes when the test says, and no machine's slowness ends it
        var wait = TimeSpan.FromHours(1);
        using var budget = new BodyBudget(Options(clock, bytesInFlight: 1024 * 1024, perAddress: 256 * 1024) with { LargeBodyWait = wait });
        var reader = Reader();
        var form = FormOf(700_000);
        var (httpA, bodyA) = Request(form, form.Length);
        var (httpB, bodyB) = Request(form, form.Length);
        var largeA = budget.Enter(Address, form.Length, out _)!;
        using var largeB = budget.Enter("198.51.100.9", form.Length, out _)!;
        var readA = reader.ReadAsync(httpA.Request, largeA);
        await bodyA.FeedAsync(int.MaxValue, readA);
        var first = (await readA).Form;
        Assert.NotNull(first);
        Assert.Equal(1024 * 1024, budget.HeldBy(Address));

        var readB = reader.ReadAsync(httpB.Request, largeB);
        await bodyB.FeedAsync(int.MaxValue, readB);
        // the second, whole, waits for the bytes of its handling: its wait's timer is set on the clock
        var waitEnds = clock.GetUtcNow() + wait;
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (true)
        {
            var armed = clock.Armed;
            if (clock.HasTimerAt(waitEnds) || readB.IsCompleted)
            {
                break;
            }
            Assert.True(DateTime.UtcNow < deadline, $"the second body set no wait of {wait.TotalSeconds} s within {BackendClient.Patience.TotalSeconds} s");
            await Task.WhenAny(armed, Task.Delay(100));
        }
        clock.Advance(wait - TimeSpan.FromSeconds(1));
        Assert.False(readB.IsCompleted, $"a body held on disk was answered {(readB.IsCompleted ? (await readB).Status : 0)} while another held the whole budget ({budget.Free} bytes free), a second before its wait ended");
        if (firstDoneInTime)
        {
            first!.Dispose();
            largeA.Dispose();
        }
        else
        {
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.True(await Task.WhenAny(readB, Task.Delay(BackendClient.Patience)) == readB, $"the second body was not answered within {BackendClient.Patience.TotalSeconds} s of the first's end or its wait's");
        using var second = (await readB).Form;
        if (firstDoneInTime)
        {
            Assert.NotNull(second);
            Assert.Equal(form.Length - "cmd=V3_User_setData&game_id=1001&open_id=abc&pad=".Length, second["pad"].ToString().Length);
        }
        else
        {
            Assert.True(second is null && (await readB).Busy, "a body held on disk whose wait for the bytes of its handling ended was not refused as busy");
            Assert.Equal(budget.BytesInFlight - budget.HeldBy(Address), budget.Free);
            first!.Dispose();
            largeA.Dispose();
        }
    }

    /// <summary>
    /// The arriving bodies hold half the bytes in flight at most: four addresses' bodies held open
    /// short of their end, 256 KiB in memory each within a 1 MiB budget, leave the handling its half,
    /// and a whole body of 400,000 bytes from a fifth address that waited on disk is handled beside
    /// them at once.
    /// </summary>
    [Fact]
    public async Task BodiesHeldOpenLeaveTheHandlingItsHalfOfTheBytesInFlight()
    {
        var clock = new ManualClock();
        using var budget = new BodyBudget(Options(clock, bytesInFlight: 1024 * 1024, perAddress: 256 * 1024) with { LargeBodyWait = TimeSpan.FromSeconds(2) });
        var reader = Reader();
        var open = FormOf(300_000);
        var held = new List<(LargeBody Large, FedBody Body, Task<FormRead> Read)>();
        foreach (var address in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.4" })
        {
            var (http, body) = Request(open, open.Length);
            var large = budget.Enter(address, open.Length, out _)!;
            var read = reader.ReadAsync(http.Request, large);
            held.Add((large, body, read));
            await body.FeedAsync(open.Length - 1, read);
        }
        Assert.True(budget.Free >= budget.BytesInFlight / 2, $"the bodies held open left {budget.Free} bytes of {budget.BytesInFlight}, by the rule half at least");

        var form = FormOf(400_000);
        var (wholeHttp, wholeBody) = Request(form, form.Length);
        using (var large = budget.Enter(Address, form.Length, out _)!)
        {
            var read = reader.ReadAsync(wholeHttp.Request, large);
            await wholeBody.FeedAsync(int.MaxValue, read);
            using var whole = (await read).Form;
            Assert.True(whole is not null, "a whole body that waited on disk was refused beside four bodies held open");
        }
        foreach (var (large, body, read) in held)
        {
            body.Cut();
            await read;
            large.Dispose();
        }
        Assert.Equal(budget.BytesInFlight, budget.Free);
    }
}
