using System.Text;
using Microsoft.AspNetCore.Http;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Protocol;

/// <summary>
/// What the large bodies hold of the bytes budget while they arrive, read by the form reader from
/// a body the test feeds part by part: what has arrived (in buffers that double), never what a
/// body declares; within its address's share, the rest held on disk; all of it back, exactly, on
/// every way out.
/// </summary>
public sealed class BodyBudgetTests
{
    private const string Address = "203.0.113.7";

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
        var reader = new FormReader(new BackendOptions().MaxBodyBytes);
        var form = FormOf(2_000_000);
        var (http, body) = Request(form, form.Length);
        using var large = budget.Enter(Address)!;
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
        var reader = new FormReader(new BackendOptions().MaxBodyBytes);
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
        using (var large = budget.Enter(Address)!)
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
        var reader = new FormReader(new BackendOptions().MaxBodyBytes);
        var form = FormOf(400_000);
        var bodies = new List<(LargeBody Large, FedBody Body, Task<FormRead> Read)>();
        foreach (var address in new[] { Address, Address, Address, Address, "198.51.100.9" })
        {
            var (http, body) = Request(form, form.Length);
            var large = budget.Enter(address)!;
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
    /// two addresses, within a budget of 1 MiB, each taking the 1 MiB buffer of its handling; the
    /// second waits for it until the first is done, then is handled whole.
    /// </summary>
    [Fact]
    public async Task BodiesHeldOnDiskAreHandledOneAtATimeWithinTheBytesInFlight()
    {
        var clock = new ManualClock();
        using var budget = new BodyBudget(Options(clock, bytesInFlight: 1024 * 1024, perAddress: 256 * 1024) with { LargeBodyWait = BackendClient.Patience });
        var reader = new FormReader(new BackendOptions().MaxBodyBytes);
        var form = FormOf(700_000);
        var (httpA, bodyA) = Request(form, form.Length);
        var (httpB, bodyB) = Request(form, form.Length);
        var largeA = budget.Enter(Address)!;
        using var largeB = budget.Enter("198.51.100.9")!;
        var readA = reader.ReadAsync(httpA.Request, largeA);
        await bodyA.FeedAsync(int.MaxValue, readA);
        var first = (await readA).Form;
        Assert.NotNull(first);
        Assert.Equal(1024 * 1024, budget.HeldBy(Address));

        var readB = reader.ReadAsync(httpB.Request, largeB);
        await bodyB.FeedAsync(int.MaxValue, readB);
        // the second must not be handled while the first holds the budget: given a second to be, wrongly
        Assert.True(await Task.WhenAny(readB, Task.Delay(TimeSpan.FromSeconds(1))) != readB,
            $"a body held on disk was handled while another held the whole budget ({budget.Free} bytes free)");
        first!.Dispose();
        largeA.Dispose();
        Assert.True(await Task.WhenAny(readB, Task.Delay(BackendClient.Patience)) == readB, $"the second body was not handled within {BackendClient.Patience.TotalSeconds} s of the first's end");
        using var second = (await readB).Form;
        Assert.NotNull(second);
        Assert.Equal(form.Length - "cmd=V3_User_setData&game_id=1001&open_id=abc&pad=".Length, second["pad"].ToString().Length);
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
        var reader = new FormReader(new BackendOptions().MaxBodyBytes);
        var open = FormOf(300_000);
        var held = new List<(LargeBody Large, FedBody Body, Task<FormRead> Read)>();
        foreach (var address in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.4" })
        {
            var (http, body) = Request(open, open.Length);
            var large = budget.Enter(address)!;
            var read = reader.ReadAsync(http.Request, large);
            held.Add((large, body, read));
            await body.FeedAsync(open.Length - 1, read);
        }
        Assert.True(budget.Free >= budget.BytesInFlight / 2, $"the bodies held open left {budget.Free} bytes of {budget.BytesInFlight}, by the rule half at least");

        var form = FormOf(400_000);
        var (wholeHttp, wholeBody) = Request(form, form.Length);
        using (var large = budget.Enter(Address)!)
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
