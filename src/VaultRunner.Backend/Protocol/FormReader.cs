using System.Buffers;
using System.IO.Pipelines;
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Reads a request's form within bounds: a body longer than the service's limit is refused before
/// it is read (413), and a large one longer than its command's (<see cref="LargeBody.Limit"/>) as
/// soon as its command is known, and so is a form with too many or too long fields; anything that is not a
/// URL-encoded form, or a form holding what no field name holds, is a bad request (400), and a
/// multipart form an unsupported one (415).
/// </summary>
/// <remarks>
/// The game sends every form URL-encoded, and so do its editor's community requests: that one
/// encoding is read, so every field goes through the same checks. The body goes into one pooled
/// buffer, each field decoded in place (<see cref="PooledForm"/>), so a body costs its own size
/// once plus the texts of the fields its command reads. A large body's buffer grows with what has
/// arrived, within the budget of its <see cref="LargeBody"/>, and its reading stops when it falls
/// behind its rate. The caller disposes of the form once its reply is written.
/// </remarks>
public sealed class FormReader(long maxBodyBytes, SpillFolder spills)
{
    /// <summary>Buffers kept for the large bodies at each size: what they keep is bounded, whatever the threads that ran them.</summary>
    private const int LargeBuffersKept = 32;

    /// <summary>A status no reply carries: the client went away before its body was in, and nothing is answered.</summary>
    public const int ClientGone = 499;

    private const string UrlEncoded = "application/x-www-form-urlencoded";

    private const string Multipart = "multipart/form-data";

    /// <summary>The first buffer of a large body; it doubles from there, as the body arrives, up to its length.</summary>
    private const int FirstChunk = BodyBudget.LargeBody;

    /// <summary>The first buffer of a small body: a command's form takes a few hundred bytes, and a body that declares more holds only what has come.</summary>
    private const int FirstSmallChunk = 4 * 1024;

    /// <summary>
    /// What a large body's opening check reads: the game sends "cmd", "game_id" and "open_id"
    /// first, which take some 150 bytes; the check runs once these fields are whole within this
    /// many. A body whose first bytes do not hold them (another order, empty fields first) is read
    /// whole and its handler decides, so every order of the fields gets the same answer.
    /// </summary>
    internal const int HeadBytes = 512;

    /// <summary>The fields a large body's opening check reads, each of which must be whole in the head for it to run.</summary>
    private static readonly string[] headFields = ["cmd", "game_id", "open_id"];

    /// <summary>The piece a body held on disk is read in.</summary>
    private const int SpillChunk = 16 * 1024;

    /// <summary>
    /// The largest buffer the large bodies' pool keeps: a map upload's (its limit,
    /// <see cref="FieldLimits.MapUploadForm"/>, rounded up to a power of two). A larger one (a cloud save of many maps) is allocated for its body and left
    /// to the collector, so what the pool keeps stays within 32 × (4 + 2 + 1 + …) MiB, some 256 MiB
    /// at the very worst, whatever the body limit.
    /// </summary>
    internal const int LargestKeptBuffer = 4 * 1024 * 1024;

    /// <summary>
    /// The large bodies' buffers: a pool of its own, which keeps <see cref="LargeBuffersKept"/> of
    /// each size at most, up to <see cref="LargestKeptBuffer"/>. The shared pool keeps some on every
    /// core and on every thread, which under a crowd of large bodies is hundreds of megabytes kept
    /// outside the bytes budget.
    /// </summary>
    private readonly ArrayPool<byte> largeBuffers = ArrayPool<byte>.Create((int)Math.Min(BitOperations.RoundUpToPowerOf2((ulong)maxBodyBytes + 1), LargestKeptBuffer), LargeBuffersKept);

    /// <summary>
    /// The form, or the HTTP status to answer with and why (a few words that quote nothing of the
    /// request); <see cref="FormRead.Busy"/> when a large body found no handling place, and
    /// <see cref="FormRead.Answer"/> when <paramref name="opening"/> refused it on its first fields.
    /// </summary>
    /// <param name="request">The request whose body is read.</param>
    /// <param name="large">What a large body holds while it arrives; none for a small one.</param>
    /// <param name="opening">
    /// For a large body: the check of its first fields (<see cref="headFields"/>, whole within
    /// <see cref="HeadBytes"/>), run before the rest is read; a reply refuses the body unread.
    /// </param>
    internal async Task<FormRead> ReadAsync(HttpRequest request, LargeBody? large, Func<PooledForm, Task<CommandReply?>>? opening = null)
    {
        if (request.ContentLength > maxBodyBytes)
        {
            return new(null, StatusCodes.Status413PayloadTooLarge, "body over the limit");
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
        {
            return new(null, StatusCodes.Status400BadRequest, "not a form");
        }
        if (type.MediaType.Equals(Multipart, StringComparison.OrdinalIgnoreCase))
        {
            return new(null, StatusCodes.Status415UnsupportedMediaType, "a multipart form; the game's forms are URL-encoded");
        }
        if (!type.MediaType.Equals(UrlEncoded, StringComparison.OrdinalIgnoreCase))
        {
            return new(null, StatusCodes.Status400BadRequest, "not a form");
        }
        var aborted = request.HttpContext.RequestAborted;
        // a body out of pace has its read cancelled as the server's own reader allows, so the
        // server can still send the reply and close in order; a cancelled token would leave it unsound
        var reader = request.BodyReader;
        using var slow = large?.TooSlow.Register(reader.CancelPendingRead);
        try
        {
            return await ReadUrlEncodedAsync(request, reader, large, large is null ? null : opening, aborted);
        }
        catch (SpillFailedException e)
        {
            return FormRead.NoRoom(e.InnerException!);
        }
        catch (BadHttpRequestException e)
        {
            return new(null, e.StatusCode, e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => "body over the limit",
                StatusCodes.Status408RequestTimeout => "a body arriving slower than its minimum rate",
                _ => "bad request",
            });
        }
        // a reset connection, or one the server cut at its stop, is seen by the read a moment
        // before the request is marked aborted (the server marks it on another thread)
        catch (Exception e) when (IsConnectionGone(e) || (e is OperationCanceledException or IOException && aborted.IsCancellationRequested))
        {
            // a read that failed this way leaves the server's body reader mid-read: the server would
            // then drain the rest of the body from a connection that is gone, fail, and log that as
            // an error with its exception, once per such request. Ended here, it is not drained
            request.HttpContext.Abort();
            return new(null, ClientGone, "the client went away");
        }
        catch (OperationCanceledException) when (large is not null && large.TooSlow.IsCancellationRequested && !aborted.IsCancellationRequested)
        {
            return new(null, StatusCodes.Status408RequestTimeout, large.OutOfPace);
        }
    }

    private async Task<FormRead> ReadUrlEncodedAsync(HttpRequest request, PipeReader reader, LargeBody? large, Func<PooledForm, Task<CommandReply?>>? opening, CancellationToken ct)
    {
        var declared = request.ContentLength;
        // a declared length is the most the server lets through; otherwise one byte past the limit
        // tells a body over it from one at it
        var most = (int)(declared ?? maxBodyBytes + 1);
        if (declared > large?.Limit)
        {
            // a path of one command knows its limit before the body: refused before anything is held
            return new(null, StatusCodes.Status413PayloadTooLarge, "body over its command's limit");
        }
        var pool = large is null ? ArrayPool<byte>.Shared : largeBuffers;
        var buffer = pool.Rent(Math.Min(most, large is null ? FirstSmallChunk : FirstChunk));
        // what finds the budget or the address's share spent is held on disk until the body is whole
        Stream? spill = null;
        byte[]? piece = null;
        // the first bytes, wherever the body goes, for its opening check
        var head = opening is null ? null : new byte[HeadBytes];
        var headLength = 0;
        var kept = false;
        // the end of the whole fields of the head the opening check last looked at
        var headLooked = 0;
        try
        {
            if (large is not null && !large.TryHold(buffer.Length))
            {
                // its address's share is taken whole by its other bodies: this one goes to disk from its first byte
                pool.Return(buffer);
                buffer = [];
                spill = Spilled(spills.NewFile);
                piece = ArrayPool<byte>.Shared.Rent(SpillChunk);
            }
            var inMemory = 0;
            var length = 0;
            while (length < most)
            {
                if (spill is null && length == buffer.Length)
                {
                    var larger = pool.Rent((int)Math.Min((long)buffer.Length * 2, most));
                    if (large is not null && !large.TryHold(larger.Length))
                    {
                        pool.Return(larger);
                        spill = Spilled(spills.NewFile);
                        piece = ArrayPool<byte>.Shared.Rent(SpillChunk);
                    }
                    else
                    {
                        buffer.AsSpan(0, length).CopyTo(larger);
                        pool.Return(buffer);
                        buffer = larger;
                    }
                }
                int read;
                Memory<byte> came;
                if (spill is null)
                {
                    read = await ReadAsync(reader, buffer.AsMemory(length, Math.Min(buffer.Length, most) - length), ct);
                    came = buffer.AsMemory(length, read);
                    inMemory += read;
                }
                else
                {
                    read = await ReadAsync(reader, piece.AsMemory(0, Math.Min(piece!.Length, most - length)), ct);
                    came = piece.AsMemory(0, read);
                    var file = spill;
                    await Spilled(() => file.WriteAsync(came, ct).AsTask());
                }
                if (read == 0)
                {
                    break;
                }
                if (head is not null && headLength < HeadBytes)
                {
                    var taken = Math.Min(read, HeadBytes - headLength);
                    came.Span[..taken].CopyTo(head.AsSpan(headLength));
                    headLength += taken;
                }
                length += read;
                large?.Arrived(length);
                if (opening is not null)
                {
                    var whole = head!.AsSpan(0, headLength).LastIndexOf((byte)'&');
                    if (whole > headLooked)
                    {
                        headLooked = whole;
                        var (decided, answer) = await OpenAsync(head.AsSpan(0, whole).ToArray(), opening);
                        if (answer is not null)
                        {
                            return new(null, StatusCodes.Status200OK, "refused on its first fields") { Answer = answer };
                        }
                        if (decided)
                        {
                            opening = null;
                        }
                    }
                    if (length >= HeadBytes)
                    {
                        // the head came without the check's fields whole: the body's handler decides
                        opening = null;
                    }
                }
                // once the command is known from the first fields, a body declared longer than it
                // takes is refused unread; one of no declared length, once it has come past it
                if ((declared ?? length) > large?.Limit)
                {
                    return new(null, StatusCodes.Status413PayloadTooLarge, "body over its command's limit");
                }
            }
            large?.Whole();
            if (length > maxBodyBytes)
            {
                return new(null, StatusCodes.Status413PayloadTooLarge, "body over the limit");
            }
            if (spill is not null)
            {
                // the body comes back into memory for its handling only once it has a place
                if (!await large!.TakePlaceAsync(request.HttpContext.RequestAborted))
                {
                    return FormRead.NoPlace;
                }
                // what is in memory joins the rest on disk, and the body then waits, holding nothing,
                // for the bytes of its handling within the bytes in flight: bodies far larger than an
                // address's share are handled a few at a time
                await using var front = Spilled(spills.NewFile);
                await Spilled(() => front.WriteAsync(buffer.AsMemory(0, inMemory), request.HttpContext.RequestAborted).AsTask());
                if (buffer.Length > 0)
                {
                    pool.Return(buffer);
                    buffer = [];
                }
                if (!await large.HoldForHandlingAsync((long)BitOperations.RoundUpToPowerOf2((uint)length), request.HttpContext.RequestAborted))
                {
                    return FormRead.NoPlace;
                }
                buffer = pool.Rent(length);
                var (whole, rest) = (buffer, spill);
                await Spilled(async () =>
                {
                    front.Position = 0;
                    await front.ReadExactlyAsync(whole.AsMemory(0, inMemory), request.HttpContext.RequestAborted);
                    rest.Position = 0;
                    await rest.ReadExactlyAsync(whole.AsMemory(inMemory, length - inMemory), request.HttpContext.RequestAborted);
                });
            }
            var form = new PooledForm(buffer, pool);
            var (status, refusal) = Parse(buffer, length, form);
            if (status != StatusCodes.Status200OK)
            {
                return new(null, status, refusal);
            }
            // the buffer is the form's from here on: it goes back to the pool with the form
            kept = true;
            return new(form, status, refusal) { Length = length };
        }
        finally
        {
            if (!kept && buffer.Length > 0)
            {
                pool.Return(buffer);
            }
            if (piece is not null)
            {
                ArrayPool<byte>.Shared.Return(piece);
            }
            if (spill is not null)
            {
                await spill.DisposeAsync();
            }
        }
    }

    /// <summary>Whether <paramref name="e"/> (or what it wraps: the server's "request was aborted") is the connection's reset or its cut by the server.</summary>
    private static bool IsConnectionGone(Exception e)
    {
        for (Exception? cause = e; cause is not null; cause = cause.InnerException)
        {
            if (cause is ConnectionResetException or ConnectionAbortedException)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A step on a body's temporary file; its disk's failure (full, gone, not writable) becomes a <see cref="SpillFailedException"/>.</summary>
    private static T Spilled<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SpillFailedException(e);
        }
    }

    private static async Task Spilled(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SpillFailedException(e);
        }
    }

    /// <summary>A body's temporary file failed: the disk is full, gone or not writable.</summary>
    private sealed class SpillFailedException(Exception cause) : Exception(cause.Message, cause);

    /// <summary>Reads what has come of the body into <paramref name="into"/>, as a stream would: 0 at its end.</summary>
    private static async ValueTask<int> ReadAsync(PipeReader reader, Memory<byte> into, CancellationToken ct)
    {
        var result = await reader.ReadAsync(ct);
        if (result.IsCanceled)
        {
            // what came with the cancelled read is left unread, the reader in order for the server's drain
            reader.AdvanceTo(result.Buffer.Start);
            throw new OperationCanceledException("the body's read was cancelled");
        }
        var arrived = result.Buffer;
        var count = (int)Math.Min(arrived.Length, into.Length);
        arrived.Slice(0, count).CopyTo(into.Span);
        reader.AdvanceTo(arrived.GetPosition(count));
        return count;
    }

    /// <summary>
    /// Runs <paramref name="opening"/> over <paramref name="head"/>'s fields (a copy of the head's
    /// whole fields: they are decoded in place) once it holds every one of <see cref="headFields"/>:
    /// decided, with the check's reply, when they are there or the fields are unsound (the whole
    /// body's reading refuses those as it would); undecided while one of them has yet to come.
    /// </summary>
    private static async Task<(bool Decided, CommandReply? Answer)> OpenAsync(byte[] head, Func<PooledForm, Task<CommandReply?>> opening)
    {
        using var form = new PooledForm(head, null);
        if (Parse(head, head.Length, form).Status != StatusCodes.Status200OK)
        {
            return (true, null);
        }
        if (!headFields.All(form.ContainsKey))
        {
            return (false, null);
        }
        return (true, await opening(form));
    }

    /// <summary>
    /// The fields of a URL-encoded body, each decoded in place ('+' a space, "%XX" its byte; any
    /// other '%' stands as it is) and added to <paramref name="form"/> by its place in the buffer.
    /// </summary>
    private static (int Status, string Refusal) Parse(byte[] buffer, int length, PooledForm form)
    {
        var count = 0;
        var at = 0;
        while (at < length)
        {
            var rest = buffer.AsSpan(at, length - at);
            var end = rest.IndexOf((byte)'&');
            var pairLength = end < 0 ? rest.Length : end;
            var pairStart = at;
            at += pairLength + 1;
            if (pairLength == 0)
            {
                continue;
            }
            if (++count > FieldLimits.FieldCount)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            var pair = buffer.AsSpan(pairStart, pairLength);
            var equals = pair.IndexOf((byte)'=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            var valueStart = equals < 0 ? pairStart + pairLength : pairStart + equals + 1;
            var value = equals < 0 ? [] : Decode(pair[(equals + 1)..]);
            if (key.Length > FieldLimits.FieldName * 4)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            if (key.Contains((byte)0) || !System.Text.Unicode.Utf8.IsValid(key))
            {
                return (StatusCodes.Status400BadRequest, "malformed form");
            }
            var name = Encoding.UTF8.GetString(key);
            if (name.Length > FieldLimits.FieldName)
            {
                return (StatusCodes.Status413PayloadTooLarge, "a field over its limit");
            }
            form.Add(name, valueStart, value.Length);
        }
        return (StatusCodes.Status200OK, string.Empty);
    }

    /// <summary>Decodes a part of the body where it lies and returns the decoded bytes (never longer than the encoded).</summary>
    private static Span<byte> Decode(Span<byte> encoded)
    {
        var written = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
            {
                b = (byte)(high << 4 | low);
                i += 2;
            }
            encoded[written++] = b;
        }
        return encoded[..written];
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
