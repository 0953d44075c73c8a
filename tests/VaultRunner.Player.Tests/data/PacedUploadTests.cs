using VaultRunner.Backend;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests.Data;

/// <summary>
/// A community upload past the backend's pace, end to end: the game's own upload code and network
/// (<see cref="HttpWebTransport"/>) against the backend on a loopback port, which refuses the
/// upload on its first fields while the game still sends the rest of its map. The game reads the
/// refusal's code and shows the player that the upload failed, keeping the map.
/// </summary>
public class PacedUploadTests
{
    private const string AccountId = "6b6b6b6b6b6b6b6b6b6b6b6b6b6b6b6b";

    /// <summary>A thumbnail as the editor takes of a busy map at 1,440 × 2,560 pixels, in bytes: some 700 KB of the form still to send when the backend refuses.</summary>
    private const int Thumbnail = 534_841;

    [Theory]
    [InlineData("the player's pace")]
    [InlineData("the address's pace")]
    public async Task AnUploadPastItsPaceShowsTheRefusalNotANetworkError(string pace)
    {
        using var folder = new TempFolder();
        var onceAnHour = new VaultRunner.Backend.Storage.UploadPace(1, TimeSpan.FromHours(1));
        var options = new BackendOptions { DatabasePath = folder.File("backend.db"), ConfigureLogging = _ => { } };
        options = pace == "the player's pace" ? options with { UploadPace = onceAnHour } : options with { AddressUploadPace = onceAnHour };
        await using var backend = await BackendHost.StartAsync(options);
        var url = backend.Url;
        var transport = new TestWebTransport(request => request.Uri.AbsoluteUri.StartsWith(url + "/", StringComparison.Ordinal)
            ? HttpWebTransport.Shared.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult()
            : WebReply.Status(404, "not found"));

        HeadlessRunner.Run(new WorldOptions { WebTransport = transport, PersistentDataPath = folder.File("device"), LogToConsole = false }, world =>
        {
            GlobalConfig.HttpAddress = url;
            var host = new ScriptedHost(world, new HostStandInOptions { AccountId = AccountId, LoginSeconds = 0 });
            GameBoot.Start();
            world.StepUntil(() => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow), "the home window", 1500);
            var maps = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas;

            var shown = Upload(world, maps, 1, out var first);
            Assert.Null(first);
            Assert.Equal(L.G(1060), shown);
            // the player tries again at once, and again: each try is refused on its pace, and reads so
            for (var key = 2; key <= 4; key++)
            {
                shown = Upload(world, maps, key, out var refused);
                Assert.StartsWith($"{(int)VaultRunner.Backend.Protocol.BackendCode.TooFrequent}:more than 1 uploads at once or one every 3600 s", refused, StringComparison.Ordinal);
                Assert.Equal(L.G(1061), shown);
                Assert.True(maps.ContainsKey(key), "the refused map is kept on the device");
            }
            GC.KeepAlive(host);
        });
    }

    /// <summary>
    /// A JPEG of <see cref="Thumbnail"/> bytes the backend's thumbnail check takes: a one-pixel
    /// picture's headers, then scan bytes that do not compress (no marker among them), then its end.
    /// </summary>
    private static byte[] Jpeg(int seed)
    {
        byte[] headers =
        [
            0xFF, 0xD8,
            0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
            0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x01, 0x00, 0x01, 0x01, 0x01, 0x11, 0x00,
            0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        ];
        var picture = new byte[Thumbnail];
        new Random(seed).NextBytes(picture);
        headers.CopyTo(picture, 0);
        for (var i = headers.Length; i < picture.Length - 2; i++)
        {
            picture[i] = picture[i] == 0xFF ? (byte)0xFE : picture[i];
        }
        picture[^2] = 0xFF;
        picture[^1] = 0xD9;
        return picture;
    }

    /// <summary>Uploads a busy local map under <paramref name="key"/> and waits for the answer: the tip shown, and the failure handed back (none when it was taken).</summary>
    private static string? Upload(World world, Dictionary<int, PrefabMapData> maps, int key, out string? failure)
    {
        var map = PhoneUploadBrowserTests.BusyMap();
        map.mapTex = Jpeg(key);
        maps[key] = map;
        world.StepUntil(() => !EngineObject.IsAlive(Tips.Instance.newTips), "the last upload's tip gone", 1500);
        string? failed = null;
        var answered = false;
        MapEditorManager.Instance.UploadMapdata(map, key, line => failed = line);
        world.StepUntil(() => (answered = failed is not null || !maps.ContainsKey(key)) && !WindowManager.Instance.IsCertainWinOnScene(WindowName.WaitingWindow),
            $"the answer to upload {key}", 3000);
        Assert.True(answered);
        failure = failed;
        return EngineObject.IsAlive(Tips.Instance.newTips) ? Tips.Instance.newTips!.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value : null;
    }
}
