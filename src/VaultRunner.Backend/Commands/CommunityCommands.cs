using System.Text.Json.Nodes;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The community maps: the lists, the search, the author rankings, the upload, the likes and
/// flowers, the play and template reports, the fetch and the deletion. Counts, review states and
/// ranks are the backend's own; no field the client sends sets one. Every write needs a player's
/// open id (the not-logged-in "1" names none), and the deletion only the author's.
/// </summary>
public static class CommunityCommands
{
    public const string RecommendList = "V3_User_recommendList";
    public const string HardList = "V3_User_hardList";
    public const string NewerList = "V3_User_newerList";
    public const string RangeList = "V3_User_rangeList";
    public const string DiggList = "V3_User_diggList";
    public const string MyList = "V3_User_myList";
    public const string Level1List = "V3_User_level1List";
    public const string Level2List = "V3_User_level2List";
    public const string Level3List = "V3_User_level3List";
    public const string SearchMap = "V3_User_searchMap";
    public const string MediaList = "V3_User_mediaList";
    public const string CreateMap = "V3_User_createMap";
    public const string DiggMap = "V3_User_diggMap";
    public const string FlowerMap = "V3_User_flowerMap";
    public const string ChallengeMap = "V3_User_challengeMap";
    public const string DeleteMap = "V3_User_deleteMap";
    public const string GetMapInfo = "V3_User_getMapInfo";
    public const string LearningMap = "V3_User_learningMap";

    /// <summary>Maps of one list reply; a further page is asked with the optional field "page" (0 first).</summary>
    public const int PageSize = 50;

    /// <summary>Authors in each ranking.</summary>
    public const int RankLength = 50;

    /// <summary>The prefix of an uploaded thumbnail field: a JPEG picture, nothing else.</summary>
    public const string ThumbnailPrefix = "data:image/jpeg;base64,";

    public static CommandTable AddCommunityCommands(this CommandTable table) => table
        .Add(BackendPaths.Request, RecommendList, c => ListAsync(c, MapList.Recommend))
        .Add(BackendPaths.Request, HardList, c => ListAsync(c, MapList.Hard))
        .Add(BackendPaths.Request, NewerList, c => ListAsync(c, MapList.New))
        .Add(BackendPaths.Request, RangeList, c => ListAsync(c, MapList.Random))
        .Add(BackendPaths.Request, DiggList, c => ListAsync(c, MapList.Hot))
        .Add(BackendPaths.Request, MyList, c => ListAsync(c, MapList.My))
        .Add(BackendPaths.Request, Level1List, c => ListAsync(c, MapList.Template, MapType.Level1))
        .Add(BackendPaths.Request, Level2List, c => ListAsync(c, MapList.Template, MapType.Level2))
        .Add(BackendPaths.Request, Level3List, c => ListAsync(c, MapList.Template, MapType.Level3))
        .Add(BackendPaths.Request, SearchMap, SearchAsync)
        .Add(BackendPaths.Request, MediaList, MediaListAsync)
        .Add(BackendPaths.Request, CreateMap, CreateAsync, maxBody: FieldLimits.MapUploadForm)
        .Opening(BackendPaths.Request, CreateMap, UploadTurnRefusalAsync)
        .Add(BackendPaths.Request, DiggMap, DiggAsync)
        .Add(BackendPaths.Request, FlowerMap, c => WithMapAsync(c, c.Store.FlowerMapAsync))
        .Add(BackendPaths.Request, ChallengeMap, ChallengeAsync)
        .Add(BackendPaths.Request, DeleteMap, c => WithMapAsync(c, c.Store.DeleteMapAsync))
        .Add(BackendPaths.Request, GetMapInfo, GetMapInfoAsync, ReplyForm.TextRecord)
        .Add(BackendPaths.Request, LearningMap, c => WithMapAsync(c, c.Store.LearnMapAsync));

    /// <summary>
    /// "data": the page's map rows. Readable without a login (the game asks the first lists with
    /// the open id "1"), but for the player's own list.
    /// </summary>
    private static async Task<CommandReply> ListAsync(CommandContext context, MapList list, MapType templateKind = MapType.Normal)
    {
        var page = 0;
        if (context.Has("page") && (!context.TryInt("page", out page) || page < 0 || page >= FieldLimits.ListPages))
        {
            return CommandReply.BadField("page");
        }
        if (await context.Store.ListMapsAsync(context.OpenId, list, templateKind, page, PageSize, context.Aborted) is not { } maps)
        {
            return CommandReply.UnknownPlayer();
        }
        return CommandReply.Ok(MapRows.List(maps, context));
    }

    /// <summary>"data": the map's row (without "learning_count"), or null when no such map is listed.</summary>
    private static async Task<CommandReply> SearchAsync(CommandContext context)
    {
        if (!context.TryLong("map_id", out var mapId))
        {
            return CommandReply.BadField("map_id");
        }
        if (!await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted))
        {
            return CommandReply.UnknownPlayer();
        }
        var map = await context.Store.FindMapAsync(context.OpenId, mapId, context.Aborted);
        // only accepted maps are found, and the player's own in any state it can see in its list
        return CommandReply.Ok(MapRows.One(map is not null && (map.Status == MapStatus.Pass || map.IsOwn) ? map : null, context));
    }

    /// <summary>"data": "digg_list" and "challenge_list", each "list" (the authors) and "rank" (the caller's place, 0 when unranked).</summary>
    private static async Task<CommandReply> MediaListAsync(CommandContext context)
    {
        if (await context.Store.GetAuthorRanksAsync(context.OpenId, RankLength, context.Aborted) is not { } ranks)
        {
            return CommandReply.UnknownPlayer();
        }
        var likes = new JsonArray();
        foreach (var row in ranks.ByLikes)
        {
            likes.Add(new JsonObject { ["nickname"] = row.Nickname, ["avatar"] = row.Avatar, ["level"] = row.Level, ["digg_count"] = row.Total });
        }
        var plays = new JsonArray();
        foreach (var row in ranks.ByPlays)
        {
            plays.Add(new JsonObject { ["nickname"] = row.Nickname, ["avatar"] = row.Avatar, ["challenge_count"] = row.Total });
        }
        return CommandReply.Ok(new JsonObject
        {
            ["digg_list"] = new JsonObject { ["list"] = likes, ["rank"] = ranks.MyLikesRank },
            ["challenge_list"] = new JsonObject { ["list"] = plays, ["rank"] = ranks.MyPlaysRank },
        });
    }

    /// <summary>
    /// "map_data" (a map text under this installation's map key whose JSON is a map the game can play),
    /// "copy_id" and "map_base64" (a JPEG as a data address). "data"."_id": the new map's number.
    /// </summary>
    private static async Task<CommandReply> CreateAsync(CommandContext context)
    {
        // first, before the map is decrypted and read: an upload past a pace costs one small read
        if (await UploadTurnRefusalAsync(context) is { } early)
        {
            return early;
        }
        var turn = new UploadTurn(context.Clock.GetUtcNow(), context.Pace, context.Address, context.AddressUploadPace);
        foreach (var (field, limit) in new[] { ("map_data", FieldLimits.MapText), ("map_base64", FieldLimits.Thumbnail) })
        {
            if (context.IsTooLong(field, limit))
            {
                return CommandReply.FieldTooLong(field, limit);
            }
        }
        if (!context.TryText("map_data", FieldLimits.MapText, out var mapText) || !context.Maps.TryRead(mapText, out _, out _))
        {
            if (context.Maps.IsUnderAnotherKey(mapText))
            {
                // the game's map key differs from this backend's: every upload of that game fails
                // alike, which only the operator can mend. Uploads past their pace never get here,
                // so these lines come at most at the pace of the uploads
                context.Warn("a map upload refused: its map text does not decrypt under this backend's map key (--map-key); the game sending it has another");
            }
            return CommandReply.BadField("map_data");
        }
        if (!context.TryLong("copy_id", out var copyId) || copyId < 0)
        {
            return CommandReply.BadField("copy_id");
        }
        if (!context.TryText("map_base64", FieldLimits.Thumbnail, out var thumbnail) || !IsJpegDataAddress(thumbnail))
        {
            return CommandReply.BadField("map_base64");
        }
        // the turns are taken with the map, in one transaction: a refused or failed upload spends none
        var (verdict, id) = await context.Store.CreateMapInTurnAsync(context.OpenId, new MapUpload(mapText, copyId, thumbnail[ThumbnailPrefix.Length..]), turn, context.Aborted);
        return PaceRefusal(verdict, context) ?? CommandReply.Ok(new JsonObject { ["_id"] = id });
    }

    /// <summary>
    /// The reply to an upload its paces would refuse now, taking no turn; none when it would be
    /// taken. It needs "open_id" alone, so a large upload is refused on its first fields, unread.
    /// </summary>
    private static async Task<CommandReply?> UploadTurnRefusalAsync(CommandContext context) =>
        PaceRefusal(await context.Store.CheckUploadTurnAsync(context.OpenId,
            new UploadTurn(context.Clock.GetUtcNow(), context.Pace, context.Address, context.AddressUploadPace), context.Aborted), context);

    /// <summary>The reply to an upload its paces refuse; none when it is taken.</summary>
    private static CommandReply? PaceRefusal(UploadVerdict verdict, CommandContext context) => verdict switch
    {
        UploadVerdict.UnknownPlayer => CommandReply.UnknownPlayer(),
        UploadVerdict.PlayerPace => CommandReply.TooFrequent($"more than {context.Pace.Burst} uploads at once or one every {context.Pace.Interval.TotalSeconds:0} s"),
        UploadVerdict.AddressPace => CommandReply.TooFrequent(
            $"more than {context.AddressUploadPace.Burst} uploads at once or one every {context.AddressUploadPace.Interval.TotalSeconds:0} s from one address"),
        _ => null,
    };

    /// <summary>"map_id" and "status" 1 (a like; there is no taking one back).</summary>
    private static async Task<CommandReply> DiggAsync(CommandContext context)
    {
        if (!context.TryInt("status", out var status) || status != 1)
        {
            return CommandReply.BadField("status");
        }
        return await WithMapAsync(context, context.Store.LikeMapAsync);
    }

    /// <summary>"map_id" and "status": 1 for a won play, -1 for a lost one.</summary>
    private static async Task<CommandReply> ChallengeAsync(CommandContext context)
    {
        if (!context.TryInt("status", out var status) || status is not (1 or -1))
        {
            return CommandReply.BadField("status");
        }
        return await WithMapAsync(context, (openId, mapId, ct) => context.Store.ChallengeMapAsync(openId, mapId, status == 1, ct));
    }

    /// <summary>
    /// "data": the map text, as its author's client encrypted it; the reply is the client's record
    /// of four text fields, "code" included. The fetch is what lets the player's play report count.
    /// </summary>
    private static async Task<CommandReply> GetMapInfoAsync(CommandContext context)
    {
        if (!context.TryLong("map_id", out var mapId))
        {
            return CommandReply.BadField("map_id");
        }
        if (!await context.Store.PlayerExistsAsync(context.OpenId, context.Aborted))
        {
            return CommandReply.UnknownPlayer();
        }
        return await context.Store.GetMapTextAsync(context.OpenId, mapId, context.Aborted) is { } text
            ? CommandReply.Ok(text)
            : Refused(MapWrite.UnknownMap);
    }

    private static async Task<CommandReply> WithMapAsync(CommandContext context, Func<string, long, CancellationToken, Task<MapWrite>> act)
    {
        if (!context.TryLong("map_id", out var mapId))
        {
            return CommandReply.BadField("map_id");
        }
        var outcome = await act(context.OpenId, mapId, context.Aborted);
        return outcome == MapWrite.Done ? CommandReply.Ok() : Refused(outcome);
    }

    internal static CommandReply Refused(MapWrite outcome) => outcome switch
    {
        MapWrite.UnknownPlayer => CommandReply.UnknownPlayer(),
        MapWrite.UnknownMap => CommandReply.Fail(BackendCode.UnknownMap, "no such map"),
        MapWrite.AlreadyCounted => CommandReply.Fail(BackendCode.AlreadyCounted, "already counted for this player"),
        MapWrite.NotAuthor => CommandReply.Fail(BackendCode.NotAuthor, "not the map's author"),
        MapWrite.OwnMap => CommandReply.Fail(BackendCode.OwnMap, "an author does not like its own map"),
        MapWrite.NotFetched => CommandReply.Fail(BackendCode.NothingToReport, "the map was not fetched by this player"),
        _ => CommandReply.Fail(BackendCode.NothingToReport, "no level to report on"),
    };

    /// <summary>"data:image/jpeg;base64," and Base64 of a JPEG whose header reads as one (<see cref="JpegHeader"/>).</summary>
    private static bool IsJpegDataAddress(string field) =>
        field.StartsWith(ThumbnailPrefix, StringComparison.Ordinal) && JpegHeader.IsJpegBase64(field.AsSpan(ThumbnailPrefix.Length));
}
