using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Storage;
using VaultRunner.Settings;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// Answers the form posts: reads the form within bounds, checks the common fields, runs the
/// command's handler and writes its reply. The log names commands and codes only, never an open
/// id, a user id or a save.
/// </summary>
public sealed class BackendService : IDisposable
{
    private readonly CommandTable table;
    private readonly IBackendStore store;
    private readonly FormReader forms;
    private readonly ILogger log;
    private readonly Community.MapCipher maps;
    private readonly BodyBudget budget;
    private readonly BackendOptions options;
    private readonly RefusalLog refusals;

    /// <summary>The writes refused for want of room, one kind whatever their command or client (<see cref="LogOutOfRoom"/>).</summary>
    private readonly FoldedLog<string> outOfRoom;

    public BackendService(CommandTable table, IBackendStore store, BackendOptions options, ILogger log, SpillFolder? spills = null)
    {
        maps = new Community.MapCipher(options.MapKey);
        this.table = table;
        this.store = store;
        this.options = options;
        forms = new FormReader(options.MaxBodyBytes, spills ?? new SpillFolder(options.TempFolder, options.OpenTempFile));
        budget = new BodyBudget(options);
        this.log = log;
        refusals = new RefusalLog(log, options.Clock);
        outOfRoom = new FoldedLog<string>(options.Clock, RefusalLog.Interval, 1, 1, (_, line) =>
            log.LogError("{Line} ({Folded} more refused so since the line before)", line.Reason, line.Folded));
    }

    /// <summary>Where every refusal is logged, one line per address and reason each <see cref="RefusalLog.Interval"/>.</summary>
    internal RefusalLog Refusals => refusals;

    /// <summary>A command at "/req" or "/request".</summary>
    public async Task HandleCommandAsync(HttpContext http, string path)
    {
        // a refusal before the form is read knows no command: its reply names none
        var address = ClientAddress.Of(http.Connection.RemoteIpAddress);
        using var opened = await OpenAsync(http, path, address, (cmd, reply) => ReplyWriter.WriteCommandAsync(http.Response, cmd, reply), head => OpeningAsync(http, path, address, head));
        if (opened is not { Form: { } form })
        {
            return;
        }
        using var replyBytes = new ReplyBytes(budget, address, http.RequestAborted);
        if (!TryField(form, "cmd", FieldLimits.Cmd, out var cmd) || cmd.Length == 0)
        {
            refusals.Refused(path, address, $"refused with code {(int)BackendCode.BadField}: missing or invalid field \"cmd\"");
            await ReplyWriter.WriteCommandAsync(http.Response, string.Empty, CommandReply.BadField("cmd"));
            return;
        }
        if (!table.TryGet(path, cmd, out var handler, out var replyForm))
        {
            refusals.Refused(path, address, $"unknown command (length {cmd.Length})");
            await ReplyWriter.WriteCommandAsync(http.Response, cmd, CommandReply.Fail(BackendCode.UnknownCommand, "unknown command"));
            return;
        }
        if (opened.Length > table.MaxBodyOf(path, cmd))
        {
            // a body whose command came late in it, read whole: refused as one whose command came first
            refusals.Refused(path, address, $"request refused with 413: body over its command's limit ({cmd})");
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        CommandReply reply;
        if (!TryField(form, "game_id", FieldLimits.GameId, out var gameId))
        {
            reply = CommandReply.BadField("game_id");
        }
        else if (!TryField(form, "open_id", FieldLimits.OpenId, out var openId))
        {
            reply = CommandReply.BadField("open_id");
        }
        else if (await RunAsync(http, cmd, () => handler(Context(http, address, cmd, gameId, openId, form, replyBytes.HoldAsync))) is { } answered)
        {
            reply = answered;
        }
        else
        {
            return;
        }
        log.LogDebug("{Cmd}: code {Code}", cmd, (int)reply.Code);
        if (reply.Code is BackendCode.BadField or BackendCode.TooFrequent or BackendCode.Busy)
        {
            refusals.Refused(path, address, $"{cmd} refused with code {(int)reply.Code}: {reply.Message}");
        }
        await ReplyWriter.WriteCommandAsync(http.Response, cmd, reply, replyForm);
    }

    private CommandContext Context(HttpContext http, string address, string cmd, string gameId, string openId, IFormCollection form, Func<long, Task<bool>>? holdReply = null) =>
        new(cmd, gameId, openId, form, store, http.RequestAborted)
        {
            Maps = maps,
            Pace = options.UploadPace,
            Address = address,
            AddressUploadPace = options.AddressUploadPace,
            AddressNewPlayerPace = options.AddressNewPlayerPace,
            Clock = options.Clock,
            PublicBase = $"{http.Request.Scheme}://{http.Request.Host}",
            Warn = line => log.LogWarning("{Cmd}: {Line}", cmd, line),
            HoldReply = holdReply ?? (static _ => Task.FromResult(true)),
        };

    /// <summary>
    /// The command's check of a large body's first fields, when it has one: the command and its
    /// reply when the body is refused unread; none when the fields name no such command or are
    /// unsound (the whole body's reading answers those).
    /// </summary>
    private async Task<(string Cmd, CommandReply Reply)?> OpeningAsync(HttpContext http, string path, string address, PooledForm head)
    {
        if (!TryField(head, "cmd", FieldLimits.Cmd, out var cmd) || !table.TryGetOpening(path, cmd, out var check)
            || !TryField(head, "game_id", FieldLimits.GameId, out var gameId) || !TryField(head, "open_id", FieldLimits.OpenId, out var openId))
        {
            return null;
        }
        return await RunAsync(http, cmd, async () => await check!(Context(http, address, cmd, gameId, openId, head)) ?? CommandReply.Ok()) is { Code: not BackendCode.Ok } reply
            ? (cmd, reply)
            : null;
    }

    /// <summary>The media-account check: "open_id" alone; "code" 0 for a media account.</summary>
    public async Task HandleMediaCheckAsync(HttpContext http)
    {
        using var opened = await OpenAsync(http, BackendPaths.MediaCheck, ClientAddress.Of(http.Connection.RemoteIpAddress), (_, reply) => ReplyWriter.WriteObjectAsync(http.Response, reply), opening: null, bodyLimit: BodyBudget.LargeBody);
        if (opened is not { Form: { } form })
        {
            return;
        }
        if (!TryField(form, "open_id", FieldLimits.OpenId, out var openId))
        {
            await ReplyWriter.WriteObjectAsync(http.Response, CommandReply.BadField("open_id"));
            return;
        }
        if (await RunAsync(http, "isMedia", async () => await store.IsMediaAccountAsync(openId, http.RequestAborted)
                ? CommandReply.Ok()
                : CommandReply.Fail(BackendCode.NotMedia, "not a media account")) is { } reply)
        {
            await ReplyWriter.WriteObjectAsync(http.Response, reply);
        }
    }

    /// <summary>
    /// The opening steps of every form post: a large body enters its address's share and the bytes
    /// budget, has its first fields checked by its command before the rest is read
    /// (<paramref name="opening"/>), is read within bounds, and takes a handling place once it has
    /// arrived whole. A refusal is answered here (<paramref name="answer"/> writes a reply in the
    /// path's form) with its line, and the result is then null; otherwise the caller disposes of
    /// the form, with whatever the body holds, once its reply is written. A path of one command
    /// gives its body limit (<paramref name="bodyLimit"/>); the others' is known from "cmd".
    /// </summary>
    private async Task<OpenedForm?> OpenAsync(HttpContext http, string path, string address, Func<string, CommandReply, Task> answer, Func<PooledForm, Task<(string Cmd, CommandReply Reply)?>>? opening, long? bodyLimit = null)
    {
        LargeBody? large = null;
        if (BodyBudget.IsLarge(http.Request))
        {
            // it counts its declared length on disk from the start (a body over the service's limit
            // is refused by the reading at once, unread)
            large = budget.Enter(address, Math.Min(http.Request.ContentLength ?? options.MaxBodyBytes, options.MaxBodyBytes), out var refusal);
            if (large is null)
            {
                await RefuseLargeAsync(http, path, address, refusal, answer, busy, unread: true);
                return null;
            }
            if (bodyLimit is { } most)
            {
                // a path of one command, known before its body
                large.LimitTo(most);
            }
            // the large body's rate is the service's own (LargeBody), on its clock, answered with a
            // reply; the server's rule for the small bodies stands aside
            if (http.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
            {
                rate.MinDataRate = null;
            }
        }
        var opened = new OpenedForm(large);
        try
        {
            (string Cmd, CommandReply Reply)? refused = null;
            var read = await forms.ReadAsync(http.Request, large, opening is null ? null : async head =>
            {
                if (TryField(head, "cmd", FieldLimits.Cmd, out var named) && named.Length > 0)
                {
                    large!.LimitTo(table.MaxBodyOf(path, named));
                }
                refused = await opening(head);
                return refused?.Reply;
            });
            if (refused is { } early && read.Answer is not null)
            {
                refusals.Refused(path, address, $"a large body refused before it was read: {early.Cmd} code {(int)early.Reply.Code}: {early.Reply.Message}");
                http.Response.Headers.Connection = "close";
                await answer(early.Cmd, early.Reply);
                await CloseAfterReplyAsync(http);
                return null;
            }
            if (read.Setback == ReadSetback.NoRoom)
            {
                // answered as a slow body is: the reply sent whole, then the connection closed once
                // the server has taken (and dropped) what the client still sends for a few seconds
                await RefuseLargeAsync(http, path, address, read.Refusal, answer, CommandReply.Fail(BackendCode.BodyNotBuffered, "the backend could not take the upload now; try again later"), unread: true);
                return null;
            }
            if (read.Busy)
            {
                await RefuseLargeAsync(http, path, address, $"{budget.LargeBodiesAtOnce} being handled and none done in time", answer, busy, unread: false);
                return null;
            }
            if (read.Form is not { } form)
            {
                if (read.Status != FormReader.ClientGone)
                {
                    refusals.Refused(path, address, $"request refused with {read.Status}: {read.Refusal}");
                    http.Response.StatusCode = read.Status;
                    if (read.Status == StatusCodes.Status408RequestTimeout)
                    {
                        // the rest of a slow body is not waited for, but the reply is sent whole: the
                        // server then takes what the client still sends for a few seconds at most
                        // (its drain of an unread body) and closes, so a client gone silent reads it
                        http.Response.Headers.Connection = "close";
                        await http.Response.CompleteAsync();
                    }
                }
                return null;
            }
            opened.Form = form;
            opened.Length = read.Length;
            if (large is not null && !await large.TakePlaceAsync(http.RequestAborted))
            {
                await RefuseLargeAsync(http, path, address, $"{budget.LargeBodiesAtOnce} being handled and none done in time", answer, busy, unread: false);
                return null;
            }
            var kept = opened;
            opened = null;
            return kept;
        }
        finally
        {
            opened?.Dispose();
        }
    }

    /// <summary>A large body refused for want of a place among those being handled.</summary>
    private static readonly CommandReply busy = CommandReply.Fail(BackendCode.Busy, "busy with other uploads; try again later");

    /// <summary>
    /// The refusal of a large body, with its line; a body refused <paramref name="unread"/> has its
    /// connection closed after the reply rather than its rest read.
    /// </summary>
    private async Task RefuseLargeAsync(HttpContext http, string path, string address, string why, Func<string, CommandReply, Task> answer, CommandReply reply, bool unread)
    {
        refusals.Refused(path, address, $"a large body refused: {why}");
        if (unread)
        {
            http.Response.Headers.Connection = "close";
        }
        await answer(string.Empty, reply);
        if (unread)
        {
            await CloseAfterReplyAsync(http);
        }
    }

    /// <summary>
    /// Sends the reply as it stands, its "Connection: close" set before it was written, so the
    /// connection is closed after it. The rest of the body is left to the server, which reads and
    /// drops it for a few seconds at most (its drain of an unread body, which holds no more than
    /// its read-ahead) before it closes: a connection closed while the client still sends is reset
    /// under it, and a client that reads its reply only once it has sent would see a network error
    /// in place of its code.
    /// </summary>
    private static Task CloseAfterReplyAsync(HttpContext http) => http.Response.CompleteAsync();

    /// <summary>
    /// The handler's reply; a fault of the store is answered with the storage failure's code and
    /// logged with its kind, state and the provider's message (which names the cause, never a
    /// stored value; the message of any other exception may quote one and is left out). Null when
    /// the client has gone.
    /// </summary>
    private async Task<CommandReply?> RunAsync(HttpContext http, string cmd, Func<Task<CommandReply>> handler)
    {
        try
        {
            return await handler();
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested && IsOutOfRoom(e))
        {
            LogOutOfRoom(cmd, e);
            return CommandReply.Fail(BackendCode.StorageFull, "the backend's storage is full; nothing was changed; try again later");
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            if (e is DbException db)
            {
                log.LogError("{Cmd}: storage failed: {Kind} {State}: {Cause}", cmd, e.GetType().Name, db.SqlState, db.Message);
            }
            else
            {
                log.LogError("{Cmd}: storage failed: {Kind} at {Site}", cmd, e.GetType().Name, e.TargetSite?.Name);
            }
            return CommandReply.Fail(BackendCode.StorageFailed, "storage failed; try again later");
        }
        catch (Exception) when (http.RequestAborted.IsCancellationRequested)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the store failed for want of room on its disk: SQLite's "database or disk is full"
    /// (error 13), PostgreSQL's disk full (SQLSTATE 53100), or a write the system refused so.
    /// </summary>
    private static bool IsOutOfRoom(Exception e)
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
        {
            if (cause is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 }
                || cause is Npgsql.PostgresException { SqlState: Npgsql.PostgresErrorCodes.DiskFull }
                || (cause is IOException && cause.HResult == DiskFullResult))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The result of an I/O failure for a full disk: ENOSPC on Linux (28), ERROR_DISK_FULL on Windows (0x70).</summary>
    private static int DiskFullResult => OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28;

    /// <summary>
    /// One line an interval for the writes refused for want of room, whatever their command or
    /// client: under a full disk every write fails alike, and the first line says what the
    /// operator must mend; the next counts the writes refused since.
    /// </summary>
    private void LogOutOfRoom(string cmd, Exception e) =>
        outOfRoom.Add("storage full", $"{cmd}: storage full, the write refused: {e.GetType().Name} {(e as DbException)?.SqlState}: {e.Message}");

    /// <summary>A field present at most once and within its length; an absent one reads as "" (no player has that open id).</summary>
    private static bool TryField(IFormCollection form, string name, int maxLength, out string value)
    {
        value = string.Empty;
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
        {
            return true;
        }
        if (values.Count != 1 || values[0] is not { } text || text.Length > maxLength)
        {
            return false;
        }
        value = text;
        return true;
    }

    public void Dispose() => budget.Dispose();
}
