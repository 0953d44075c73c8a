using System.Text.Json.Nodes;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The endless challenge's leaderboard: a player's own standing, the list, and the upload of a
/// finished run. Each player has one row holding its best score; only its own open id writes it.
/// </summary>
public static class RankCommands
{
    public const string GetUserInfo = "V3_User_getUserInfo";
    public const string GetRanks = "V3_User_getRanks";
    public const string UpdateUserInfo = "V3_User_updateUserInfoV2";

    /// <summary>Rows of the list; the caller's own row follows them when it is further down.</summary>
    public const int ListLength = 100;

    public static CommandTable AddRankCommands(this CommandTable table) => table
        .Add(BackendPaths.Request, GetUserInfo, GetUserInfoAsync)
        .Add(BackendPaths.Request, GetRanks, GetRanksAsync)
        .Add(BackendPaths.Request, UpdateUserInfo, UpdateUserInfoAsync);

    /// <summary>"data": "best_score", "level" (the highest stage) and "rank" (-1 before the first upload).</summary>
    private static async Task<CommandReply> GetUserInfoAsync(CommandContext context)
    {
        if (await context.Store.GetEndlessRecordAsync(context.OpenId, context.Aborted) is not { } record)
        {
            return CommandReply.UnknownPlayer();
        }
        return CommandReply.Ok(new JsonObject
        {
            ["best_score"] = record.BestScore,
            ["level"] = record.Level,
            ["rank"] = record.Rank,
        });
    }

    /// <summary>"data": the rows in order, each "nickname", "avatar", "rank", "best_score" and "is_self".</summary>
    private static async Task<CommandReply> GetRanksAsync(CommandContext context)
    {
        return await context.Store.GetEndlessRanksAsync(context.OpenId, ListLength, context.Aborted) is { } rows
            ? CommandReply.Ok(new RankRows(rows))
            : CommandReply.UnknownPlayer();
    }

    /// <summary>
    /// "nickname", "avatar_url" (optional: without it the stored avatar stays), "score" and "level"
    /// of a finished run. An avatar that is not an absolute http or https address is dropped, since
    /// every other player's game fetches it.
    /// </summary>
    private static async Task<CommandReply> UpdateUserInfoAsync(CommandContext context)
    {
        if (!context.TryText("nickname", FieldLimits.Nickname, out var nickname))
        {
            return CommandReply.BadField("nickname");
        }
        string? avatar = null;
        if (context.Has("avatar_url"))
        {
            if (!context.TryText("avatar_url", FieldLimits.AvatarUrl, out var url))
            {
                return CommandReply.BadField("avatar_url");
            }
            avatar = IsWebAddress(url) ? url : "";
        }
        if (!context.TryInt("score", out var score) || score < 0 || score > FieldLimits.EndlessScore)
        {
            return CommandReply.BadField("score");
        }
        if (!context.TryInt("level", out var level) || level < 1 || level > FieldLimits.EndlessLevel)
        {
            return CommandReply.BadField("level");
        }
        return await context.Store.UploadEndlessRunAsync(context.OpenId, new EndlessUpload(nickname, avatar, score, level), context.Aborted)
            ? CommandReply.Ok()
            : CommandReply.UnknownPlayer();
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
