using System.Buffers.Text;
using System.Text.Json.Nodes;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The cloud save: the level it was uploaded at ("stage_id"), the save itself as the Base64 text it
/// came as, and the upload. Only the player's own open id reaches its save.
/// </summary>
public static class CloudSaveCommands
{
    public const string GetStageId = "V3_User_getStageId";
    public const string GetData = "V3_User_getData";
    public const string SetData = "V3_User_setData";

    public static CommandTable AddCloudSaveCommands(this CommandTable table) => table
        .Add(BackendPaths.Request, GetStageId, GetStageIdAsync)
        .Add(BackendPaths.Request, GetData, GetDataAsync)
        .Add(BackendPaths.Request, SetData, SetDataAsync, maxBody: Formats.SaveFileLimits.MaxUploadFormBytes);

    /// <summary>"data"."stage_id": the level of the last upload, 0 before the first.</summary>
    private static async Task<CommandReply> GetStageIdAsync(CommandContext context)
    {
        if (await context.Store.GetCloudSaveAsync(context.OpenId, context.Aborted) is { } save)
        {
            return CommandReply.Ok(new JsonObject { ["stage_id"] = save.StageId });
        }
        return await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted)
            ? CommandReply.Ok(new JsonObject { ["stage_id"] = 0 })
            : CommandReply.UnknownPlayer();
    }

    /// <summary>
    /// The bytes a download holds in memory a character of its save: the text read from the store
    /// (two bytes a character) and the reply's (one: the text is Base64).
    /// </summary>
    public const int DownloadBytesPerCharacter = 3;

    /// <summary>
    /// "data": the save's Base64 text, "" before the first upload (the client then loads nothing).
    /// A large save is read only once the bytes its reply holds are counted in the bytes in flight,
    /// so downloads at once take no more memory than the budget gives them.
    /// </summary>
    private static async Task<CommandReply> GetDataAsync(CommandContext context)
    {
        if (await context.Store.GetCloudSaveLengthAsync(context.OpenId, context.Aborted) is { } length
            && !await context.HoldReply(length * DownloadBytesPerCharacter))
        {
            return CommandReply.Fail(BackendCode.Busy, "busy with other downloads; try again later");
        }
        if (await context.Store.GetCloudSaveAsync(context.OpenId, context.Aborted) is { } save)
        {
            return CommandReply.Ok(save.Data);
        }
        return await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted)
            ? CommandReply.Ok(string.Empty)
            : CommandReply.UnknownPlayer();
    }

    private static async Task<CommandReply> SetDataAsync(CommandContext context)
    {
        if (!context.TryInt("stage_id", out var stageId))
        {
            return CommandReply.BadField("stage_id");
        }
        if (context.IsTooLong("data", FieldLimits.SaveText))
        {
            return CommandReply.FieldTooLong("data", FieldLimits.SaveText);
        }
        // kept as the text it came as; it only has to decode, so a damaged upload never replaces a good save
        if (!context.TryText("data", FieldLimits.SaveText, out var data) || !Base64.IsValid(data, out var bytes) || bytes == 0)
        {
            return CommandReply.BadField("data");
        }
        if (!context.TryInt("power", out var power))
        {
            return CommandReply.BadField("power");
        }
        return await context.Store.SetCloudSaveAsync(context.OpenId, new CloudSave(stageId, power, data), context.Aborted)
            ? CommandReply.Ok()
            : CommandReply.UnknownPlayer();
    }
}
