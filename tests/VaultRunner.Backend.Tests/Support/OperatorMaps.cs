using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>A playable map as a game uploads it, under a map key, for the operators' tests.</summary>
public static class OperatorMaps
{
    private const string Door = """{"position":[1,1,0],"rotation":[0,0,0],"guidForBuildable":"SpawnPoint","isTile":false,"extraInfo":[]}""";

    public const string Json = """{"copyId":0,"prefabName":"playerLocalMap","tilemapDatas":[{"mapName":"Wallmap22","tiles":[]},{"mapName":"StaticMap","tiles":[""" + Door + """]}],"mapTex":[],"eyeOnPos":[]}""";

    public static string Thumbnail { get; } = CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(OnePixelJpeg.Bytes());

    /// <summary>Paces no test of a crowd of uploads meets: a burst as large as it sends.</summary>
    public static BackendOptions Unpaced(BackendOptions options) => options with
    {
        UploadPace = new(1_000_000, TimeSpan.FromMilliseconds(1)),
        AddressUploadPace = new(1_000_000, TimeSpan.FromMilliseconds(1)),
        AddressNewPlayerPace = new(1_000_000, TimeSpan.FromMilliseconds(1)),
    };

    /// <summary>The reply to the upload of a map written under <paramref name="mapKey"/>.</summary>
    public static Task<JsonElement> UploadAsync(BackendClient client, string openId, string mapKey) =>
        client.CommandAsync(CommunityCommands.CreateMap, openId,
            ("map_data", new MapCipher(mapKey).Encrypt(Json)), ("copy_id", "0"), ("map_base64", Thumbnail));

    /// <summary>The number of a map stored and acknowledged, from a reply of code 0.</summary>
    public static long Acknowledged(JsonElement reply)
    {
        Assert.Equal(0, BackendClient.Code(reply));
        return reply.GetProperty("data").GetProperty("_id").GetInt64();
    }
}
