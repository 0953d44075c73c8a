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

    public BackendService(CommandTable table, IBackendStore store, long maxBodyBytes, Community.MapCipher maps, ILogger log)
    {
        this.maps = maps;
        this.table = table;
        this.store = store;
        forms = new FormReader(maxBodyBytes);
        this.log = log;
    }

    /// <summary>A command at "/req" or "/request".</summary>
    public async Task HandleCommandAsync(HttpContext http, string path)
    {
        var (form, status, refusal) = await forms.ReadAsync(http.Request);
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
        var (form, status, refusal) = await forms.ReadAsync(http.Request);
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

    /// <summary>The handler's reply, or none when the store failed (answered 500, as any server fault).</summary>
    private async Task<CommandReply?> RunAsync(HttpContext http, string cmd, Func<Task<CommandReply>> handler)
    {
        try
        {
            return await handler();
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // the exception's text may quote stored values (an open id): its kind and state code only
            log.LogError("{Cmd}: storage failed: {Kind} {State}", cmd, e.GetType().Name, (e as DbException)?.SqlState);
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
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
