using System.Globalization;
using System.Text.Json;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// Map rows as the lists (an array) and the search (one row or null) answer them, written straight
/// into the reply. "author_open_id" carries the caller's own open id on its own maps and an author
/// tag on everyone else's: an open id is a player's only credential and is never shown to others.
/// </summary>
internal sealed class MapRows : IReplyData
{
    // a row's bytes but its texts: names, numbers and the picture address's fixed parts
    private const int RowBytes = 240;

    private static readonly JsonEncodedText id = JsonEncodedText.Encode("_id");
    private static readonly JsonEncodedText authorOpenId = JsonEncodedText.Encode("author_open_id");
    private static readonly JsonEncodedText authorNickname = JsonEncodedText.Encode("author_nickname");
    private static readonly JsonEncodedText diggCount = JsonEncodedText.Encode("digg_count");
    private static readonly JsonEncodedText challengeCount = JsonEncodedText.Encode("challenge_count");
    private static readonly JsonEncodedText challengeSuccessCount = JsonEncodedText.Encode("challenge_success_count");
    private static readonly JsonEncodedText type = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText status = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText url = JsonEncodedText.Encode("url");
    private static readonly JsonEncodedText learningCount = JsonEncodedText.Encode("learning_count");
    private static readonly JsonEncodedText flowerCount = JsonEncodedText.Encode("flower_count");

    private readonly IReadOnlyList<CommunityMap> maps;
    private readonly bool single;
    private readonly bool withLearning;
    private readonly string openId;
    private readonly string publicBase;

    private MapRows(IReadOnlyList<CommunityMap> maps, bool single, bool withLearning, CommandContext context)
    {
        this.maps = maps;
        this.single = single;
        this.withLearning = withLearning;
        openId = context.OpenId;
        publicBase = context.PublicBase;
    }

    /// <summary>A list's page: every row with "learning_count".</summary>
    public static MapRows List(IReadOnlyList<CommunityMap> maps, CommandContext context) => new(maps, single: false, withLearning: true, context);

    /// <summary>The search's answer: the row without "learning_count", or null when there is none.</summary>
    public static MapRows One(CommunityMap? map, CommandContext context) => new(map is null ? [] : [map], single: true, withLearning: false, context);

    public int SizeHint
    {
        get
        {
            var bytes = 0;
            foreach (var map in maps)
            {
                bytes += RowBytes + publicBase.Length + OpenIds.Length + map.AuthorNickname.Length;
            }
            return bytes;
        }
    }

    public void WriteTo(Utf8JsonWriter json)
    {
        if (single)
        {
            if (maps.Count == 0)
            {
                json.WriteNullValue();
            }
            else
            {
                WriteRow(json, maps[0]);
            }
            return;
        }
        json.WriteStartArray();
        foreach (var map in maps)
        {
            WriteRow(json, map);
        }
        json.WriteEndArray();
    }

    private void WriteRow(Utf8JsonWriter json, CommunityMap map)
    {
        json.WriteStartObject();
        json.WriteNumber(id, map.Id);
        json.WriteString(authorOpenId, map.IsOwn ? openId : map.AuthorTag);
        json.WriteString(authorNickname, map.AuthorNickname);
        json.WriteNumber(diggCount, map.DiggCount);
        json.WriteNumber(challengeCount, map.ChallengeCount);
        json.WriteNumber(challengeSuccessCount, map.ChallengeSuccessCount);
        json.WriteNumber(type, (int)map.Type);
        json.WriteNumber(status, (int)map.Status);
        WriteThumbnailAddress(json, map.Id);
        if (withLearning)
        {
            json.WriteNumber(learningCount, map.LearningCount);
        }
        json.WriteNumber(flowerCount, map.FlowerCount);
        json.WriteEndObject();
    }

    /// <summary>The address <see cref="CommunityPaths.ThumbnailOf"/> gives, formatted in place rather than as a string per row.</summary>
    private void WriteThumbnailAddress(Utf8JsonWriter json, long mapId)
    {
        // the request's host comes from the client: an unusually long one takes the slow way
        Span<char> text = stackalloc char[256];
        if (text.TryWrite(CultureInfo.InvariantCulture, $"{publicBase}/community/maps/{mapId}/thumbnail", out var written))
        {
            json.WriteString(url, text[..written]);
        }
        else
        {
            json.WriteString(url, CommunityPaths.ThumbnailOf(publicBase, mapId));
        }
    }
}
