/*
 * Follows a community map in both directions through MapEditorManager. GetMapData fetches and
 * decrypts a map and then either hands it to the editor as a copy or spends energy and starts the
 * level; UploadMapdata sends a local map and drops it from the player's store once the backend
 * accepts it. Success is read from shared state: continouMapData for a copy, and the energy,
 * EditorMapId and curPlayType for a played map. A failed fetch must leave the energy, the editor's
 * map and the play type alone, report once and close the waiting window.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class MapFetchAndUploadTests
{
    /// <summary>
    /// Builds the reply as an array holding one record, with the code as decimal text. The message
    /// is fixed, so a refusal is chosen through the code alone.
    /// </summary>
    private static WebReply MapReply(string code, string data) =>
        WebReply.Ok(System.Text.Json.JsonSerializer.Serialize(new[] { new { cmd = "V3_User_getMapInfo", code, data, message = "gone" } }));

    private static string MapText(PrefabMapData map) => CommunityMapText.Write(map, GlobalConfig.DefaultMapKey);

    private static bool Waiting() => WindowManager.Instance.IsCertainWinOnScene(WindowName.WaitingWindow);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFetchedMapCopiesIntoTheEditorWithItsNumber(bool codeAsNumber)
    {
        var text = MapText(CommunityMapTextTests.EditorMap());
        // the reply's "code" as the record reads it (decimal text) or as a JSON number
        var backend = OnlineBoot.Backend().On("V3_User_getMapInfo", _ => codeAsNumber
            ? WebReply.Ok(System.Text.Json.JsonSerializer.Serialize(new[] { new { cmd = "V3_User_getMapInfo", code = 0, data = text, message = "" } }))
            : MapReply("0", text));
        Run(backend, world =>
        {
            SetEnergy(10);
            // False asks for a copy in the editor; true, as in the next test, plays the map.
            MapEditorManager.Instance.GetMapData(31, false);
            Assert.True(Waiting());
            world.StepUntil(() => BattleCreatorManager.Instance.continouMapData is not null, "the editor opened");
            // EditorMap sets no copyId, so 31 can only come from the number that was requested,
            // not from the map text.
            Assert.Equal(31, BattleCreatorManager.Instance.continouMapData!.copyId);
            Assert.Equal(10, PlayerCtr.Instance.CurPlayer!.Energy); // a copy costs nothing
            Assert.Equal("31", backend.Calls.Single(c => c.Cmd == "V3_User_getMapInfo").Fields["map_id"]);
            world.StepUntil(() => !Waiting(), "the waiting window closed");
        });
    }

    /// <summary>
    /// The rows sit on the edges of the price: 4 likes and 19 plays cost 2, while reaching either 5
    /// likes or 20 plays raises it to 4. From 10 energy the second row therefore leaves 6.
    /// </summary>
    [Theory]
    [InlineData(4, 19, 2)]
    [InlineData(5, 0, 4)]
    [InlineData(0, 20, 4)]
    public void APlayedMapSpendsItsEnergyAfterAtLeastOneSecondAndStartsTheLevel(int likes, int plays, int cost)
    {
        var backend = OnlineBoot.Backend().On("V3_User_getMapInfo", _ => MapReply("0", MapText(CommunityMapTextTests.EditorMap())));
        Run(backend, world =>
        {
            SetEnergy(10);
            // GetMapData takes only the number and the play flag, so the likes and plays that
            // decide the cost have to be stored here before the call.
            TempStoreManager.Instance.EditorMapInfo = new EditorMapInfoData { MapId = 31, DiggCount = likes, ChallengeCount = plays };
            var asked = Time.RealtimeSinceStartup;
            MapEditorManager.Instance.GetMapData(31, true);
            world.StepUntil(() => PlayerCtr.Instance.CurPlayer!.Energy < 10, "the energy spent");
            // The 0.95 leaves a small margin below the full second for frame steps and float
            // rounding.
            Assert.True(Time.RealtimeSinceStartup - asked >= 0.95f);
            Assert.Equal(10 - cost, PlayerCtr.Instance.CurPlayer!.Energy);
            Assert.Equal(31, TempStoreManager.Instance.EditorMapId);
            Assert.Equal(BattleDataManager.PlayType.EditPlay, BattleDataManager.Instance.curPlayType);
            world.StepUntil(() => !Waiting(), "the waiting window closed");
        });
    }

    public static TheoryData<string> Failures => new()
    {
        "transfer", "refused", "not one record", "code not a number", "empty map", "another password", "garbage map", "not logged in", "energy gone",
        "no spawn door", "door on the monster map", "tilemaps twice", "no tilemaps", "eye trigger far away", "half a surrogate pair",
        "server error", "reply over the limit",
    };

    /// <summary>The sound editor map's JSON with one change, under the default password.</summary>
    private static string Spoiled(Func<string, string> change)
    {
        // Works on the finished JSON text and encrypts it again under the right password, so the
        // fetch gets as far as the map's content. The inequality check catches a replacement that
        // no longer matches anything, which would otherwise send a sound map.
        var json = CommunityMapText.WriteJson(CommunityMapTextTests.EditorMap());
        var spoiled = change(json);
        Assert.NotEqual(json, spoiled);
        return GameTools.AESEncrypt(spoiled, GlobalConfig.DefaultMapKey);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFetchThatFailsReportsItStartsNothingAndClosesTheWaitingWindow(string failure)
    {
        var good = MapText(CommunityMapTextTests.EditorMap());
        // "not logged in" and "energy gone" have no arm and receive the good map, so their failure
        // comes from the player's state. "not one record" wraps a good reply in a second array.
        var backend = OnlineBoot.Backend().On("V3_User_getMapInfo", _ => failure switch
        {
            "transfer" => WebReply.Failure("connection reset"),
            "server error" => WebReply.Status(500, "storage failed"),
            // one byte past what the fetch reads: the longest map text and room for the record around it
            "reply over the limit" => WebReply.Ok(new byte[CommunityMapText.MaxTextLength + 64 * 1024 + 1]),
            "refused" => MapReply("5", good),
            "not one record" => WebReply.Ok("[" + System.Text.Encoding.UTF8.GetString(MapReply("0", good).Body) + "]"),
            "code not a number" => MapReply("ok", good),
            "empty map" => MapReply("0", ""),
            "another password" => MapReply("0", CommunityMapText.Write(CommunityMapTextTests.EditorMap(), "guess")),
            "garbage map" => MapReply("0", GameTools.AESEncrypt("{\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[{\"position\":[99,0,0]}]}]}", GlobalConfig.DefaultMapKey)),
            "no spawn door" => MapReply("0", Spoiled(j => j.Replace("\"SpawnPoint\"", "\"Star\"", StringComparison.Ordinal))),
            "door on the monster map" => MapReply("0", Spoiled(j => j.Replace("\"StaticMap\"", "\"MonsterMap\"", StringComparison.Ordinal))),
            "tilemaps twice" => MapReply("0", Spoiled(j => j.Replace(",\"mapTex\"", ",\"tilemapDatas\":[],\"mapTex\"", StringComparison.Ordinal))),
            "half a surrogate pair" => MapReply("0", Spoiled(j => j.Replace("\"PuffyTrap\"", "\"\\ud800\"", StringComparison.Ordinal))),
            "no tilemaps" => MapReply("0", GameTools.AESEncrypt("{\"copyId\":0,\"prefabName\":\"playerLocalMap\"}", GlobalConfig.DefaultMapKey)),
            "eye trigger far away" => MapReply("0", Spoiled(j => j.Replace("\"mapName\":\"StaticMap\",\"tiles\":[",
                "\"mapName\":\"StaticMap\",\"tiles\":[{\"position\":[9,9,0],\"rotation\":[0,0,0],\"guidForBuildable\":\"Eye\",\"isTile\":false,\"extraInfo\":[6,0.3,3e38,-3e38,3e38]},", StringComparison.Ordinal))),
            _ => MapReply("0", good),
        });
        Run(backend, world =>
        {
            // One energy is below the cheapest cost of 2, so the map arrives sound and still
            // cannot be played.
            SetEnergy(failure == "energy gone" ? 1 : 10);
            var failures = new List<string>();
            MapEditorManager.Instance.GetMapData(8, true, failures.Add);
            world.StepUntil(() => failures.Count > 0, "the failure");
            // A played map starts with a delay, so the test runs on after the failure to catch a
            // late start or a second report.
            world.StepFrames(90);
            Assert.Single(failures);
            Assert.False(Waiting());
            Assert.NotEqual(BattleDataManager.PlayType.EditPlay, BattleDataManager.Instance.curPlayType);
            Assert.Null(BattleCreatorManager.Instance.continouMapData);
            // These three show no fetch tip to check here: a transfer failure brought no answer,
            // and the other two are not about the reply. A server error did bring one and is held
            // to the tip.
            if (failure is not ("not logged in" or "energy gone" or "transfer"))
            {
                Assert.Equal(L.G(1062), TipText());
            }
            Assert.Equal(failure == "energy gone" ? 1 : 10, PlayerCtr.Instance.CurPlayer!.Energy);
            // Looks for the first 24 characters of the password, so a line that shows it cut short
            // is caught too. The slice needs a password of at least that length.
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(GlobalConfig.DefaultMapKey[..24], StringComparison.Ordinal));
        }, login: failure != "not logged in");
    }

    /// <summary>
    /// Code 0 is the accepted upload; the others are refusals and must all end alike, with the
    /// failure tip, one error line and the local map kept.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(11)] // the backend busy with other large uploads
    [InlineData(12)] // the player's uploads past the backend's pace
    [InlineData(13)] // the backend's store failed the upload
    public void AnUploadSendsTheMapTextWithoutItsThumbnailAndTheCopyNumber(int code)
    {
        var backend = OnlineBoot.Backend()
            .On("V3_User_createMap", _ => FakeBackend.Reply(code, "no"))
            .On("V3_User_myList", _ => FakeBackend.Reply(0, "", Array.Empty<object>()));
        Run(backend, world =>
        {
            byte[] thumbnail = [0xFF, 0xD8, 0xFF, 0xE0];
            var map = CommunityMapTextTests.EditorMap(thumbnail);
            map.copyId = 31;
            var local = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas;
            // The slot 44 and the copy number 31 differ on purpose here: 31 must be sent as
            // copy_id, while 44 decides which local map is removed.
            local[44] = map;
            MapEditorManager.Instance.UploadMapdata(map, 44);
            // The text goes out with an empty mapTex, yet the caller's map must still hold the
            // very same array, since the local map survives a refused upload and needs its
            // picture.
            Assert.Same(thumbnail, map.mapTex);
            Assert.True(Waiting());
            world.StepUntil(() => !Waiting(), "the upload answered");
            var call = backend.Calls.Single(c => c.Cmd == "V3_User_createMap");
            Assert.Equal("31", call.Fields["copy_id"]);
            // The picture travels in a field of its own, as a prefix followed by Base64, outside
            // the encrypted map text.
            Assert.Equal(MapEditorManager.ThumbnailPrefix + Convert.ToBase64String(thumbnail), call.Fields["map_base64"]);
            var json = GameTools.AESDecrypt(call.Fields["map_data"], GlobalConfig.DefaultMapKey);
            Assert.Contains("\"mapTex\":[]", json, StringComparison.Ordinal);
            // Reading the sent text back through the manager shows that an uploaded map passes the
            // reader's own checks.
            Assert.True(MapEditorManager.Instance.TryReadMapData(call.Fields["map_data"], out var sent, out _));
            Assert.Equal(31, sent.copyId);
            Assert.Equal(code == 0 ? L.G(1060) : L.G(1061), TipText());
            Assert.Equal(code != 0, local.ContainsKey(44));
            // a refusal is one error line carrying the backend's own message (which names a field past its limit)
            Assert.Equal(code == 0 ? [] : [$"{code}:no"], world.Log.TextsOf(LogLevel.Error));
        });
    }

    [Fact]
    public void AnUploadWhoseReplyIsLostKeepsTheLocalMapAndReportsIt()
    {
        // An unreadable reply does not tell whether the map was stored, so the upload counts as
        // failed and the local copy stays.
        var backend = OnlineBoot.Backend().On("V3_User_createMap", _ => WebReply.Ok("not json"));
        Run(backend, world =>
        {
            var local = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas;
            local[2] = CommunityMapTextTests.EditorMap();
            string? failed = null;
            MapEditorManager.Instance.UploadMapdata(local[2], 2, r => failed = r);
            world.StepUntil(() => failed is not null, "the failure");
            Assert.False(Waiting());
            Assert.True(local.ContainsKey(2));
        });
    }
}
