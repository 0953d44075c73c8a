using System.Text.Json.Nodes;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// City mode: the province ranking, the next level of the player's chain and the report of its
/// outcome. The backend serves the chain's levels in order and scores only a served level, once;
/// the points per level are its own.
/// </summary>
public static class CityCommands
{
    public const string GetProvinceRanks = "V3_User_getProvinceChallengeRanks";
    public const string GetMapData = "V3_User_getProvinceChallengeMapData";
    public const string ProvinceChallengeMap = "V3_User_provinceChallengeMap";

    public static CommandTable AddCityCommands(this CommandTable table) => table
        .Add(BackendPaths.Request, GetProvinceRanks, GetProvinceRanksAsync)
        .Add(BackendPaths.Request, GetMapData, GetMapDataAsync)
        .Add(BackendPaths.Request, ProvinceChallengeMap, ReportAsync);

    /// <summary>"data": every province, "province", "rank", "score", "avatar" and "is_self".</summary>
    private static async Task<CommandReply> GetProvinceRanksAsync(CommandContext context)
    {
        if (await context.Store.GetProvinceRanksAsync(context.OpenId, context.Aborted) is not { } rows)
        {
            return CommandReply.UnknownPlayer();
        }
        var data = new JsonArray();
        foreach (var row in rows)
        {
            data.Add(new JsonObject
            {
                ["province"] = row.Name,
                ["rank"] = row.Rank,
                ["score"] = row.Score,
                ["avatar"] = CommunityPaths.ImageOf(context.PublicBase, row.Id),
                ["is_self"] = row.IsSelf,
            });
        }
        return CommandReply.Ok(data);
    }

    /// <summary>"data": "index" (1 is a chain's first level), "data" (the map text), "_id" and the map's name and counts.</summary>
    private static async Task<CommandReply> GetMapDataAsync(CommandContext context)
    {
        if (await context.Store.NextCityLevelAsync(context.OpenId, context.Aborted) is not { } level)
        {
            return await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted)
                ? CommandReply.Fail(BackendCode.NoCityLevel, "no city chain")
                : CommandReply.UnknownPlayer();
        }
        return CommandReply.Ok(new JsonObject
        {
            ["index"] = level.Index,
            ["data"] = level.MapText,
            ["_id"] = level.Map.Id,
            ["author_nickname"] = level.Map.AuthorNickname,
            ["digg_count"] = level.Map.DiggCount,
            ["challenge_count"] = level.Map.ChallengeCount,
            ["challenge_success_count"] = level.Map.ChallengeSuccessCount,
            ["flower_count"] = level.Map.FlowerCount,
        });
    }

    /// <summary>"status": 1 for a won level the chain goes on from, -1 for a loss or the chain's end.</summary>
    private static async Task<CommandReply> ReportAsync(CommandContext context)
    {
        if (!context.TryInt("status", out var status) || status is not (1 or -1))
        {
            return CommandReply.BadField("status");
        }
        var outcome = await context.Store.ReportCityLevelAsync(context.OpenId, status == 1, context.Aborted);
        return outcome == MapWrite.Done ? CommandReply.Ok() : CommunityCommands.Refused(outcome);
    }
}
