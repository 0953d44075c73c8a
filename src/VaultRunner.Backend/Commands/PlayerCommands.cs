/*
 * Registers two commands on the request path, each bound to a private handler. A handler first
 * checks its text fields against their FieldLimits and answers BadField with the name of the first
 * one that fails. Only then does it ask the store about the caller's open id, so a malformed
 * request costs no store call, and a false from the store becomes UnknownPlayer.
 */
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Backend.Commands;

/// <summary>The player's message template id and the analytics event post.</summary>
public static class PlayerCommands
{
    public const string UpdateTemplateId = "V3_User_updateTemplateId";
    public const string Event = "V3_User_event";

    public static CommandTable AddPlayerCommands(this CommandTable table) => table
        .Add(BackendPaths.Request, UpdateTemplateId, UpdateTemplateIdAsync)
        .Add(BackendPaths.Request, Event, EventAsync);

    private static async Task<CommandReply> UpdateTemplateIdAsync(CommandContext context)
    {
        if (!context.TryText("template_id", FieldLimits.TemplateId, out var templateId))
        {
            return CommandReply.BadField("template_id");
        }
        // The write's own result tells whether the player exists, so no separate lookup precedes
        // it.
        return await context.Store.SetTemplateIdAsync(context.OpenId, templateId, context.Aborted)
            ? CommandReply.Ok()
            : CommandReply.UnknownPlayer();
    }

    /// <summary>Accepted from a known player and not kept: nothing reads analytics back.</summary>
    private static async Task<CommandReply> EventAsync(CommandContext context)
    {
        if (!context.TryText("event", FieldLimits.EventName, out _))
        {
            return CommandReply.BadField("event");
        }
        if (!context.TryText("params", FieldLimits.EventParams, out _))
        {
            return CommandReply.BadField("params");
        }
        return await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted)
            ? CommandReply.Ok()
            : CommandReply.UnknownPlayer();
    }
}
