using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>The community forms the service tests send: a playable map under the default key, its thumbnail, the upload and the lists.</summary>
internal static class CommunityForms
{
    public static MapCipher Cipher { get; } = new(BackendOptions.DefaultMapKey);

    public static byte[] Jpeg { get; } = OnePixelJpeg.Bytes();

    /// <summary>The spawn door every playable map holds.</summary>
    public const string Door = """{"position":[1,1,0],"rotation":[0,0,0],"guidForBuildable":"SpawnPoint","isTile":false,"extraInfo":[]}""";

    public static string MapJson(string name, string tilemaps = "{\"mapName\":\"StaticMap\",\"tiles\":[" + Door + "]}") =>
        $$"""{"copyId":0,"prefabName":"{{name}}","tilemapDatas":[{"mapName":"Wallmap22","tiles":[]},{{tilemaps}}],"mapTex":[],"eyeOnPos":[]}""";

    public static string Thumbnail => CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(Jpeg);

    /// <summary>A map upload: a playable map and a one-pixel thumbnail unless told otherwise.</summary>
    public static Task<JsonElement> UploadAsync(BackendClient client, string openId, string? mapText = null, string copyId = "0", string? thumbnail = null) =>
        client.CommandAsync(CommunityCommands.CreateMap, openId,
            ("map_data", mapText ?? Cipher.Encrypt(MapJson("playerLocalMap"))), ("copy_id", copyId), ("map_base64", thumbnail ?? Thumbnail));

    /// <summary>A list's rows, its reply checked for code 0.</summary>
    public static async Task<List<JsonElement>> ListAsync(BackendClient client, string cmd, string openId, params (string Name, string Value)[] fields)
    {
        var reply = await client.CommandAsync(cmd, openId, fields);
        Assert.Equal(0, BackendClient.Code(reply));
        return [.. reply.GetProperty("data").EnumerateArray()];
    }

    /// <summary>
    /// A map upload's thumbnail of about <paramref name="bytes"/> bytes: the one-pixel picture
    /// whose scan runs on in zeros, as a larger picture's data would.
    /// </summary>
    public static string LargeThumbnail(int bytes) =>
        CommunityCommands.ThumbnailPrefix + Convert.ToBase64String([.. OnePixelJpeg.Headers(), .. new byte[bytes], 0xFF, 0xD9]);
}
