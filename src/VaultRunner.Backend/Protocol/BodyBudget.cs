using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Bounds the memory the large request bodies take by what has arrived of them, not by the
/// connections that hold them: a body of more than <see cref="LargeBody"/> bytes (or of a length
/// not declared) is received into memory within a budget of bytes in flight shared by every such
/// body, of which each client address holds at most its share; what finds the budget or the share
/// spent is held on disk until the body is whole, in the backend's own folder (<see cref="SpillFolder"/>)
/// within a bound of bytes on disk of which each address counts at most its share: a body counts
/// its declared length there from its start, and one that finds it spent is refused unread. A body takes one of a few places for its
/// handling only once it has arrived whole, so a slow link holds only the bytes it has sent and
/// never a place another player waits for. Each client address has a few such bodies in flight at
/// once, and each must arrive at a minimum rate, never silent for long (see <see cref="LargeBody"/>).
/// Small bodies (every command but the saves and the map uploads) never wait here: the server
/// reads at most <see cref="LargeBody"/> bytes ahead of each connection.
/// </summary>
public sealed class BodyBudget : IDisposable
{
    /// <summary>The largest body read without the budget: a login, a rank read, a like and so on take a few hundred bytes.</summary>
    public const int LargeBody = 64 * 1024;

    /// <summary>
    /// Bytes the large bodies may hold in memory while they arrive and are handled, by default: 48
    /// bodies of 2 MiB (a map upload with its largest thumbnail takes some 1.4 MB), half again what
    /// 32 phones uploading at once hold, so a reply's
    /// next upload seldom finds the last one's bytes still counted.
    /// </summary>
    public const long DefaultBytesInFlight = 96L * 1024 * 1024;

    /// <summary>
    /// The bytes in memory one client address's large bodies may hold by default: its four bodies
    /// of 2 MiB, half again; four addresses at their share hold the arriving bodies' half
    /// of the budget, and the bodies of any more go to disk rather than being refused.
    /// </summary>
    public const long DefaultBytesPerAddress = DefaultBytesInFlight / 8;

    /// <summary>
    /// Large bodies handled at once by default: each costs about three times its size while it is
    /// handled, and a place is held while the body waits for its turn to be written, so there are
    /// enough for the store's writer never to wait for the next body's reading of its fields.
    /// </summary>
    public const int DefaultLargeBodiesAtOnce = 16;

    /// <summary>Large bodies one client address has in flight at once by default: a phone sends one at a time.</summary>
    public const int DefaultLargeBodiesPerAddress = 4;

    /// <summary>
    /// The slowest a large body may arrive by default, in bytes a second: 32 kbit/s, which a phone
    /// on a weak 2G (EDGE) link still sends. A 2 MiB body then takes at most 512 s after the grace.
    /// </summary>
    public const int DefaultMinBytesPerSecond = 4 * 1024;

    /// <summary>How long a large body may take before the rate counts, by default (a link's slow start, a radio waking up).</summary>
    public static TimeSpan DefaultGrace { get; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a large body may stay silent by default, whatever it sent before: a phone's link
    /// that drops for longer than this has lost its connection too.
    /// </summary>
    public static TimeSpan DefaultIdle { get; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The bytes of the temporary files the large bodies may take on disk in all, by default: 1 GiB,
    /// the shares of sixteen addresses, which a small server's disk spares beside its database; a
    /// body counts its declared length from its start, so none finds the disk spent half way.
    /// </summary>
    public const long DefaultBytesOnDisk = 1024L * 1024 * 1024;

    /// <summary>
    /// The bytes on disk one client address's large bodies may count by default: one body at the
    /// body limit (a cloud save at the save's bound in its worst encoding, 48 MiB + 64 KiB) with
    /// room for a map upload beside it. Ten addresses at their share take 640 MiB of the 1 GiB.
    /// </summary>
    public const long DefaultDiskBytesPerAddress = 64L * 1024 * 1024;

    /// <summary>How long a large body that has arrived waits for a place by default before it is refused.</summary>
    public static TimeSpan DefaultWait { get; } = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim places;
    private readonly PartitionedRateLimiter<string> addresses;
    private readonly TimeSpan wait;
    private readonly Lock gate = new();
    private readonly Dictionary<string, long> heldBy = [];
    private readonly Dictionary<string, long> onDiskBy = [];
    private long free;
    private long diskFree;
    private TaskCompletionSource given = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BodyBudget(BackendOptions options)
    {
        BytesInFlight = options.BodyBytesInFlight;
        BytesPerAddress = options.BodyBytesPerAddress;
        LargeBodiesAtOnce = options.LargeBodiesAtOnce;
        LargeBodiesPerAddress = options.LargeBodiesPerAddress;
        MinBytesPerSecond = options.LargeBodyMinBytesPerSecond;
        Grace = options.LargeBodyGrace;
        Idle = options.LargeBodyIdle;
        Clock = options.Clock;
        wait = options.LargeBodyWait;
        free = BytesInFlight;
        BytesOnDisk = options.BodyBytesOnDisk;
        DiskBytesPerAddress = options.BodyDiskBytesPerAddress;
        diskFree = BytesOnDisk;
        places = new SemaphoreSlim(LargeBodiesAtOnce, LargeBodiesAtOnce);
        // a share of its own for each address; a partition without a body in flight is dropped
        // after a while, so a crowd of addresses leaves nothing behind
        addresses = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetConcurrencyLimiter(address,
            _ => new ConcurrencyLimiterOptions { PermitLimit = LargeBodiesPerAddress, QueueLimit = 0 }));
    }

    public long BytesInFlight { get; }

    public long BytesPerAddress { get; }

    public int LargeBodiesAtOnce { get; }

    public long BytesOnDisk { get; }

    public long DiskBytesPerAddress { get; }

    public int LargeBodiesPerAddress { get; }

    public int MinBytesPerSecond { get; }

    public TimeSpan Grace { get; }

    public TimeSpan Idle { get; }

    internal TimeProvider Clock { get; }

    /// <summary>The bytes of the budget no body holds now.</summary>
    internal long Free
    {
        get
        {
            lock (gate)
            {
                return free;
            }
        }
    }

    /// <summary>The bytes of the budget <paramref name="address"/>'s bodies hold now.</summary>
    internal long HeldBy(string address)
    {
        lock (gate)
        {
            return heldBy.GetValueOrDefault(address);
        }
    }

    /// <summary>Whether the request's body is received within the budget: over <see cref="LargeBody"/> bytes, or of a length not declared.</summary>
    public static bool IsLarge(HttpRequest request) => request.ContentLength is not <= LargeBody;

    /// <summary>
    /// A large body of <paramref name="address"/> on its way in, counting <paramref name="onDisk"/>
    /// bytes (its declared length) of the disk bound and its address's share of it; none, with the
    /// reason in a few words, when the address has its bodies in flight already or that much of
    /// the disk is not free.
    /// </summary>
    public LargeBody? Enter(string address, long onDisk, out string refusal)
    {
        var share = addresses.AttemptAcquire(address);
        if (!share.IsAcquired)
        {
            share.Dispose();
            refusal = $"its address has {LargeBodiesPerAddress} in flight";
            return null;
        }
        lock (gate)
        {
            var counted = onDiskBy.GetValueOrDefault(address);
            if (onDisk > diskFree || counted + onDisk > DiskBytesPerAddress)
            {
                share.Dispose();
                refusal = onDisk > diskFree
                    ? $"the bytes on disk are spent ({BytesOnDisk - diskFree} of {BytesOnDisk} counted, {onDisk} asked)"
                    : $"its address's share of the bytes on disk is spent ({counted} of {DiskBytesPerAddress} counted, {onDisk} asked)";
                return null;
            }
            diskFree -= onDisk;
            onDiskBy[address] = counted + onDisk;
        }
        refusal = string.Empty;
        return new LargeBody(this, address, share, onDisk);
    }

    /// <summary>Takes <paramref name="bytes"/> off what <paramref name="address"/> counts in <paramref name="by"/>, dropping an address that counts nothing.</summary>
    private static void Uncount(Dictionary<string, long> by, string address, long bytes)
    {
        var left = by.GetValueOrDefault(address) - bytes;
        if (left > 0)
        {
            by[address] = left;
        }
        else
        {
            by.Remove(address);
        }
    }

    /// <summary>Gives back <paramref name="bytes"/> of the disk bound <paramref name="address"/>'s body counted.</summary>
    internal void GiveDisk(string address, long bytes)
    {
        if (bytes <= 0)
        {
            return;
        }
        lock (gate)
        {
            diskFree += bytes;
            Uncount(onDiskBy, address, bytes);
        }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> of the budget for <paramref name="address"/>'s body as it
    /// arrives; false, taking nothing, when that much is not free within the half of the budget the
    /// arriving bodies may hold, or the address's share would be passed.
    /// </summary>
    internal bool TryTake(string address, long bytes)
    {
        lock (gate)
        {
            var held = heldBy.GetValueOrDefault(address);
            // the bodies arriving hold half the budget at most: the other half is the handling's, so
            // bodies held open, however many addresses send them, never keep a whole body from it
            if (bytes > free - BytesInFlight / 2 || held + bytes > BytesPerAddress)
            {
                return false;
            }
            free -= bytes;
            heldBy[address] = held + bytes;
            return true;
        }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> of the budget for a whole body's handling, past its address's
    /// share (the body has arrived and has its place) but within the budget; false, taking nothing,
    /// when that much is not free.
    /// </summary>
    internal bool TryTakeForHandling(string address, long bytes)
    {
        lock (gate)
        {
            if (bytes > free)
            {
                return false;
            }
            free -= bytes;
            heldBy[address] = heldBy.GetValueOrDefault(address) + bytes;
            return true;
        }
    }

    /// <summary>Completes the next time bytes are given back.</summary>
    internal Task Given
    {
        get
        {
            lock (gate)
            {
                return given.Task;
            }
        }
    }

    internal void Give(string address, long bytes)
    {
        if (bytes == 0)
        {
            return;
        }
        TaskCompletionSource signal;
        lock (gate)
        {
            signal = given;
            given = new(TaskCreationOptions.RunContinuationsAsynchronously);
            free += bytes;
            Uncount(heldBy, address, bytes);
        }
        signal.TrySetResult();
    }

    /// <summary>How long a whole body waits for its place, and a body held on disk for the bytes of its handling.</summary>
    internal TimeSpan Wait => wait;

    /// <summary>
    /// Takes <paramref name="bytes"/> of the budget for <paramref name="address"/> past its share
    /// (the handling of a whole body, a large reply), waiting on the service's clock up to
    /// <see cref="Wait"/> for them to come free; false, taking nothing, when they did not. What
    /// waits so holds nothing else, so waiters never hold each other up.
    /// </summary>
    internal async Task<bool> TakeForHandlingAsync(string address, long bytes, CancellationToken ct)
    {
        if (TryTakeForHandling(address, bytes))
        {
            return true;
        }
        using var timeout = new CancellationTokenSource(wait, Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        while (true)
        {
            var given = Given;
            if (TryTakeForHandling(address, bytes))
            {
                return true;
            }
            try
            {
                await given.WaitAsync(linked.Token);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Holds <paramref name="bytes"/> of the budget for a reply that <paramref name="address"/>'s
    /// command builds in memory (a large save's download) until the hold is disposed of, once the
    /// reply is written; none when they did not come free within <see cref="Wait"/>. A reply holds
    /// half the budget at most, the half the arriving bodies leave, so bodies held open never keep
    /// a download out.
    /// </summary>
    public async Task<IDisposable?> HoldReplyAsync(string address, long bytes, CancellationToken ct)
    {
        bytes = Math.Min(bytes, BytesInFlight / 2);
        return await TakeForHandlingAsync(address, bytes, ct) ? new ReplyHold(this, address, bytes) : null;
    }

    private sealed class ReplyHold(BodyBudget budget, string address, long bytes) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                budget.Give(address, bytes);
            }
        }
    }

    internal Task<bool> WaitForPlaceAsync(CancellationToken ct) => places.WaitAsync(wait, ct);

    internal void ReleasePlace() => places.Release();

    public void Dispose()
    {
        addresses.Dispose();
        places.Dispose();
    }
}
