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
public sealed class BackendService
{
    private readonly CommandTable table;
    private readonly IBackendStore store;
    private readonly FormReader forms;
    private readonly ILogger log;
    private readonly Community.MapCipher maps;
    private readonly BodyBudget budget;
    private readonly UploadPace pace;
    private readonly TimeProvider clock;

    public BackendService(CommandTable table, IBackendStore store, BackendOptions options, ILogger log)
    {
        maps = new Community.MapCipher(options.MapKey);
        this.table = table;
        this.store = store;
        forms = new FormReader(options.MaxBodyBytes);
        budget = new BodyBudget(options.LargeBodiesAtOnce, options.LargeBodyWait);
        pace = options.UploadPace;
        clock = options.Clock;
        this.log = log;
    }

    /// <summary>A command at "/req" or "/request".</summary>
    public async Task HandleCommandAsync(HttpContext http, string path)
    {
        using var place = await budget.EnterAsync(http.Request);
        if (place is null)
        {
            // the form is not read, so its command is not known: the reply names none
            await ReplyWriter.WriteCommandAsync(http.Response, string.Empty, Busy(path));
            return;
        }
        var (form, status, refusal) = await forms.ReadAsync(http.Request);
        using var formBuffer = form as IDisposable;
        if (form is null)
        {
            log.LogWarning("{Path}: request refused with {Status}: {Refusal}", path, status, refusal);
            http.Response.StatusCode = status;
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
            Pace = pace,
            Clock = clock,
            PublicBase = $"{http.Request.Scheme}://{http.Request.Host}",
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
        using var place = await budget.EnterAsync(http.Request);
        if (place is null)
        {
            await ReplyWriter.WriteObjectAsync(http.Response, Busy(BackendPaths.MediaCheck));
            return;
        }
        var (form, status, refusal) = await forms.ReadAsync(http.Request);
        using var formBuffer = form as IDisposable;
        if (form is null)
        {
            log.LogWarning("{Path}: request refused with {Status}: {Refusal}", BackendPaths.MediaCheck, status, refusal);
            http.Response.StatusCode = status;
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

    /// <summary>The refusal of a large body that found no place in time (<see cref="BodyBudget"/>), with its line.</summary>
    private CommandReply Busy(string path)
    {
        log.LogWarning("{Path}: a large body refused: {Count} being read and none done in time", path, budget.LargeBodiesAtOnce);
        return CommandReply.Fail(BackendCode.Busy, "busy with other uploads; try again later");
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
}
