using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Storage;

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

    public BackendService(CommandTable table, IBackendStore store, BackendOptions options, ILogger log)
    {
        maps = new Community.MapCipher(options.MapKey);
        this.table = table;
        this.store = store;
        this.options = options;
        forms = new FormReader(options.MaxBodyBytes);
        budget = new BodyBudget(options);
        this.log = log;
    }

    /// <summary>A command at "/req" or "/request".</summary>
    public async Task HandleCommandAsync(HttpContext http, string path)
    {
        // a refusal before the form is read knows no command: its reply names none
        using var opened = await OpenAsync(http, path, reply => ReplyWriter.WriteCommandAsync(http.Response, string.Empty, reply));
        if (opened is not { Form: { } form })
        {
            return;
        }
        if (!TryField(form, "cmd", FieldLimits.Cmd, out var cmd) || cmd.Length == 0)
        {
            await ReplyWriter.WriteCommandAsync(http.Response, string.Empty, CommandReply.BadField("cmd"));
            return;
        }
        if (!table.TryGet(path, cmd, out var handler, out var replyForm))
        {
            log.LogWarning("{Path}: unknown command (length {Length})", path, cmd.Length);
            await ReplyWriter.WriteCommandAsync(http.Response, cmd, CommandReply.Fail(BackendCode.UnknownCommand, "unknown command"));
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
        else if (await RunAsync(http, cmd, () => handler(new CommandContext(cmd, gameId, openId, form, store, http.RequestAborted)
        {
            Maps = maps,
            Pace = options.UploadPace,
            Address = ClientAddress.Of(http.Connection.RemoteIpAddress),
            AddressUploadPace = options.AddressUploadPace,
            AddressNewPlayerPace = options.AddressNewPlayerPace,
            Clock = options.Clock,
            PublicBase = $"{http.Request.Scheme}://{http.Request.Host}",
            Warn = line => log.LogWarning("{Cmd}: {Line}", cmd, line),
        })) is { } answered)
        {
            reply = answered;
        }
        else
        {
            return;
        }
        log.LogDebug("{Cmd}: code {Code}", cmd, (int)reply.Code);
        await ReplyWriter.WriteCommandAsync(http.Response, cmd, reply, replyForm);
    }

    /// <summary>The media-account check: "open_id" alone; "code" 0 for a media account.</summary>
    public async Task HandleMediaCheckAsync(HttpContext http)
    {
        using var opened = await OpenAsync(http, BackendPaths.MediaCheck, reply => ReplyWriter.WriteObjectAsync(http.Response, reply));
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
    /// budget, the form is read within bounds, and a large body takes a handling place once it has
    /// arrived whole. A refusal is answered here (<paramref name="answerBusy"/> writes the busy
    /// reply in the path's form) with its line, and the result is then null; otherwise the caller
    /// disposes of the form, with whatever the body holds, once its reply is written.
    /// </summary>
    private async Task<OpenedForm?> OpenAsync(HttpContext http, string path, Func<CommandReply, Task> answerBusy)
    {
        LargeBody? large = null;
        if (BodyBudget.IsLarge(http.Request))
        {
            large = budget.Enter(ClientAddress.Of(http.Connection.RemoteIpAddress));
            if (large is null)
            {
                await RefuseBusyAsync(http, path, $"its address has {budget.LargeBodiesPerAddress} in flight", answerBusy, unread: true);
                return null;
            }
        }
        var opened = new OpenedForm(large);
        try
        {
            var read = await forms.ReadAsync(http.Request, large);
            if (read.Busy)
            {
                await RefuseBusyAsync(http, path, $"the {budget.BytesInFlight} bytes in flight are taken", answerBusy, unread: true);
                return null;
            }
            if (read.Form is not { } form)
            {
                if (read.Status != FormReader.ClientGone)
                {
                    log.LogWarning("{Path}: request refused with {Status}: {Refusal}", path, read.Status, read.Refusal);
                    http.Response.StatusCode = read.Status;
                    if (read.Status == StatusCodes.Status408RequestTimeout)
                    {
                        // the rest of a slow body is not waited for
                        await CloseAfterReplyAsync(http);
                    }
                }
                return null;
            }
            opened.Form = form;
            if (large is not null && !await large.TakePlaceAsync(http.RequestAborted))
            {
                await RefuseBusyAsync(http, path, $"{budget.LargeBodiesAtOnce} being handled and none done in time", answerBusy, unread: false);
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

    /// <summary>
    /// The refusal of a large body, with its line; a body refused <paramref name="unread"/> has its
    /// connection closed after the reply rather than its rest read.
    /// </summary>
    private async Task RefuseBusyAsync(HttpContext http, string path, string why, Func<CommandReply, Task> answerBusy, bool unread)
    {
        log.LogWarning("{Path}: a large body refused: {Why}", path, why);
        if (unread)
        {
            http.Response.Headers.Connection = "close";
        }
        await answerBusy(CommandReply.Fail(BackendCode.Busy, "busy with other uploads; try again later"));
        if (unread)
        {
            await CloseAfterReplyAsync(http);
        }
    }

    /// <summary>
    /// Sends the reply as it stands and closes the connection: the server would otherwise read the
    /// rest of the body first, at whatever pace the client sends it. A client still sending may
    /// see the reply or only the closed connection.
    /// </summary>
    private static async Task CloseAfterReplyAsync(HttpContext http)
    {
        if (!http.Response.HasStarted)
        {
            http.Response.Headers.Connection = "close";
        }
        await http.Response.CompleteAsync();
        http.Abort();
    }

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
