/*
 * Checks the text form of an editor map: JSON in a fixed field order, encrypted under a password,
 * which CommunityMapText.TryRead turns back into a record or refuses with a reason. EditorMap
 * supplies the sound map, while Tile, Door and MapWith build JSON by hand so that a small text
 * replacement yields one particular refusal. The table cases go straight to TryRead; the random
 * test goes through MapEditorManager inside a headless world, where the logged errors can be
 * counted too. For that test HostileText makes the inputs and AssertSound holds the limits an
 * accepted record must meet.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Editor;

public class CommunityMapTextTests
{
    /// <summary>
    /// The manager reads maps under this same password, which the random test depends on: with
    /// another one here it would refuse all its texts and the accepted count would stay at zero.
    /// </summary>
    private const string Key = GlobalConfig.DefaultMapKey;

    /// <summary>An editor map: a wall tile, a spawn point, an end point and a puffer with its two numbers.</summary>
    public static PrefabMapData EditorMap(byte[]? thumbnail = null) => new("playerLocalMap",
    [
        new TilemapData { mapName = "Wallmap22", tiles = [new TileInfo((0, 31, 0), Vector3.Zero, "Wall0", true)] },
        new TilemapData
        {
            mapName = "StaticMap",
            tiles = [new TileInfo((1, 1, 0), Vector3.Zero, "SpawnPoint", false)],
        },
        new TilemapData
        {
            mapName = "InterActMap",
            tiles =
            [
                new TileInfo((30, 2, 0), new Vector3(0, 0, 90), "EndPoint", false),
                new TileInfo((5, 6, 0), new Vector3(0, 0, 270), "PuffyTrap", false) { extraInfo = [1.25, 0.5] },
            ],
        },
    ], thumbnail);

    /// <summary>
    /// Gives hand-written JSON the same encryption that Write uses, so a refusal of the result is
    /// about the JSON and not about the cipher text.
    /// </summary>
    private static string Encrypt(string json) => GameTools.AESEncrypt(json, Key);

    [Fact]
    public void AMapTravelsAsEncryptedJsonInFieldOrderAndComesBackWhole()
    {
        var map = EditorMap([0xFF, 0xD8, 0xFF]);
        map.mapTex = [];
        var text = CommunityMapText.Write(map, Key);
        var json = GameTools.AESDecrypt(text, Key);
        using (var doc = JsonDocument.Parse(json))
        {
            // The names are compared as a sequence, so a field that is added, dropped or moved
            // fails here even if the map would still read back correctly.
            Assert.Equal(["copyId", "prefabName", "tilemapDatas", "mapTex", "eyeOnPos"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            var tile = doc.RootElement.GetProperty("tilemapDatas")[0].GetProperty("tiles")[0];
            Assert.Equal(["position", "rotation", "guidForBuildable", "isTile", "extraInfo"], tile.EnumerateObject().Select(p => p.Name));
            Assert.Equal("[]", doc.RootElement.GetProperty("mapTex").GetRawText());
            // EditorMap sets neither an eye position nor numbers for this wall tile, yet both are
            // written as empty arrays. The asserts after the read show the other half of the rule:
            // an empty array comes back as null.
            Assert.Equal("[]", doc.RootElement.GetProperty("eyeOnPos").GetRawText());
            Assert.Equal("[]", tile.GetProperty("extraInfo").GetRawText());
        }

        Assert.True(CommunityMapText.TryRead(text, Key, out var back, out var problem), problem);
        // Writing both records as JSON again compares every written field at once, without needing
        // value equality on the record types.
        Assert.Equal(CommunityMapText.WriteJson(map), CommunityMapText.WriteJson(back));
        // Third tilemap, second tile: the only one in EditorMap with extra numbers, so it shows
        // that fractions such as 1.25 survive the trip.
        var puffer = back.tilemapDatas![2].tiles![1];
        Assert.Equal([5, 6, 0], puffer.position!);
        Assert.Equal([0d, 0, 270], puffer.rotation!);
        Assert.Equal([1.25, 0.5], puffer.extraInfo!);
        Assert.Null(back.tilemapDatas[0].tiles![0].extraInfo);
        Assert.Null(back.eyeOnPos);
    }

    [Fact]
    public void KeysTheRecordLacksAreIgnoredAndAbsentFieldsKeepTheirDefaults()
    {
        // The JSON leaves out copyId, leaves out the tiles of the first tilemap and adds an
        // unknown key "extra". It still needs the spawn door on StaticMap, because a map without
        // one is refused.
        Assert.True(CommunityMapText.TryRead(Encrypt("""{"prefabName":"playerLocalMap","extra":{"a":1},"tilemapDatas":[{"mapName":"TrapActMap"},{"mapName":"StaticMap","tiles":[""" + Door + "]}]}"), Key, out var map, out var problem), problem);
        Assert.Equal(0, map.copyId);
        Assert.Equal(["TrapActMap", "StaticMap"], map.tilemapDatas!.Select(static m => m.mapName));
        Assert.Empty(map.tilemapDatas![0].tiles!);
    }

    /// <summary>
    /// Template for the refusal table, whose rows replace exact pieces of it such as [3,4,0],
    /// "Bean" or "extraInfo":[]. string.Replace returns the text unchanged when a piece is not
    /// found, so after an edit here a row may hand over a sound map and fail its test.
    /// </summary>
    private const string Tile = """{"position":[3,4,0],"rotation":[0,0,90],"guidForBuildable":"Bean","isTile":false,"extraInfo":[]}""";

    /// <summary>
    /// The one spawn door a map must have. The table refuses a map with no door, with two, or with
    /// its door on MonsterMap instead of StaticMap.
    /// </summary>
    private const string Door = """{"position":[1,1,0],"rotation":[0,0,0],"guidForBuildable":"SpawnPoint","isTile":false,"extraInfo":[]}""";

    /// <summary>A map of one spawn door and the given entries on <paramref name="mapName"/>.</summary>
    private static string MapWith(string tile, string mapName = "InterActMap") =>
        "{\"copyId\":0,\"prefabName\":\"playerLocalMap\",\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[" + Door + "]},{\"mapName\":\"" + mapName + "\",\"tiles\":[" + tile + "]}],\"mapTex\":[],\"eyeOnPos\":[]}";

    /// <summary>
    /// The shared check holds its own list of names, and this keeps it equal to the enum in content
    /// and in order. A tilemap added on one side only fails here.
    /// </summary>
    [Fact]
    public void TheSharedCheckKnowsTheTilemapsOfTheLevelGrid() =>
        Assert.Equal(Enum.GetNames<TilemapName>(), VaultRunner.Formats.CommunityMapJson.TilemapNames);

    /// <summary>
    /// Control case for the table: the same template with one door and two tiles on neighbouring
    /// cells, [3,4,0] and [3,5,0], is accepted. So the rows built with MapWith are refused for the
    /// piece they change, for example "two objects on one cell", which leaves its second tile on
    /// [3,4,0].
    /// </summary>
    [Fact]
    public void TheMapWithAllItsRefusalsTakenOutIsSound() =>
        Assert.True(CommunityMapText.TryRead(Encrypt(MapWith(Tile + "," + Tile.Replace("[3,4,0]", "[3,5,0]"))), Key, out _, out var problem), problem);

    /// <summary>
    /// Several rows sit one step past a limit that AssertSound states: x 32 where 31 is the last
    /// cell, nine tilemaps against eight, a kind of 65 characters against 64, nine extra numbers
    /// against eight. Moving a limit means changing both places.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // case, the JSON text
        { "not an object", "[1,2,3]" },
        { "not JSON", "{\"copyId\":" },
        { "copy id a fraction", """{"copyId":1.5}""" },
        { "copy id negative", """{"copyId":-3}""" },
        { "copy id a text", """{"copyId":"7"}""" },
        { "copy id beyond an integer", """{"copyId":99999999999}""" },
        { "unknown tilemap", """{"tilemapDatas":[{"mapName":"CellarMap","tiles":[]}]}""" },
        { "tilemap by number", """{"tilemapDatas":[{"mapName":"2","tiles":[]}]}""" },
        { "tilemap twice", """{"tilemapDatas":[{"mapName":"StaticMap"},{"mapName":"StaticMap"}]}""" },
        { "too many tilemaps", "{\"tilemapDatas\":[" + string.Join(",", Enumerable.Repeat("{}", 9)) + "]}" },
        { "x outside the grid", MapWith(Tile.Replace("[3,4,0]", "[32,4,0]")) },
        { "y below the grid", MapWith(Tile.Replace("[3,4,0]", "[3,-1,0]")) },
        { "z not 0", MapWith(Tile.Replace("[3,4,0]", "[3,4,1]")) },
        { "two numbers of a cell", MapWith(Tile.Replace("[3,4,0]", "[3,4]")) },
        { "a fraction in the cell", MapWith(Tile.Replace("[3,4,0]", "[3.5,4,0]")) },
        { "no rotation", MapWith(Tile.Replace("\"rotation\":[0,0,90],", "")) },
        { "a wild angle", MapWith(Tile.Replace("[0,0,90]", "[0,0,1e300]")) },
        { "an empty kind", MapWith(Tile.Replace("\"Bean\"", "\"\"")) },
        { "a kind with a path", MapWith(Tile.Replace("\"Bean\"", "\"../../Bean\"")) },
        { "a kind with markup", MapWith(Tile.Replace("\"Bean\"", "\"<b>Bean</b>\"")) },
        { "a long kind", MapWith(Tile.Replace("Bean", new string('B', 65))) },
        { "isTile a number", MapWith(Tile.Replace("false", "0")) },
        { "too many numbers", MapWith(Tile.Replace("\"extraInfo\":[]", "\"extraInfo\":[1,2,3,4,5,6,7,8,9]")) },
        { "a number as text", MapWith(Tile.Replace("\"extraInfo\":[]", "\"extraInfo\":[\"1\"]")) },
        { "a thumbnail value above a byte", """{"mapTex":[256]}""" },
        { "a fraction in the camera target", """{"eyeOnPos":[1.5,2,0]}""" },
        { "too deep", "{\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[{\"position\":[[[[[1]]]]]}]}]}" },
        { "a name with a control character", """{"prefabName":"a\u0000b"}""" },
        // half a surrogate pair, escaped: valid JSON that no reader can turn into a text
        { "a kind of half a surrogate pair", MapWith(Tile.Replace("\"Bean\"", "\"\\ud800\"")) },
        { "a name of a low surrogate alone", """{"prefabName":"\udc00"}""" },
        { "a key the record lacks of half a pair", MapWith(Tile.Replace("\"isTile\"", "\"\\ud800\":1,\"isTile\"")) },
        { "a tilemap's name with half a pair", MapWith(Tile, "Inter\\ud800ActMap") },
        { "two keys of half a pair each", """{"\ud800":1,"\udbff":2}""" },
        { "no spawn door", MapWith(Tile).Replace("SpawnPoint", "Star") },
        { "two spawn doors", "{\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[" + Door + "," + Door.Replace("[1,1,0]", "[2,2,0]") + "]}]}" },
        { "the door on the monster map", "{\"tilemapDatas\":[{\"mapName\":\"MonsterMap\",\"tiles\":[" + Door + "]}]}" },
        { "a key twice", MapWith(Tile).Replace(",\"mapTex\"", ",\"tilemapDatas\":[],\"mapTex\"") },
        { "a key twice in a tile", MapWith(Tile.Replace("\"isTile\":false", "\"isTile\":false,\"isTile\":true")) },
        { "two objects on one cell", MapWith(Tile + "," + Tile.Replace("Bean", "Coin")) },
        { "an eye's trigger far away", MapWith(Tile.Replace("Bean", "Eye").Replace("\"extraInfo\":[]", "\"extraInfo\":[6,0.3,3e38,-3e38,3e38]"), "MonsterMap") },
        { "a ladder resting ten minutes", MapWith(Tile.Replace("Bean", "Ladder").Replace("\"extraInfo\":[]", "\"extraInfo\":[1,1,5,600]")) },
    };

    /// <summary>
    /// The first argument only serves as the assertion message that names the failing row. The
    /// wording of the reason is left free; it just must not be empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AnUnsoundMapIsRefusedWithAReason(string failure, string json)
    {
        Assert.False(CommunityMapText.TryRead(Encrypt(json), Key, out _, out var problem), failure);
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// These texts fail before there is any JSON to check. The percent signs lie outside the Base64
    /// alphabet, and AAAAAAAA decodes to 6 bytes, less than one 16-byte AES block. The reader has
    /// to answer false with a reason and not let an exception out.
    /// </summary>
    [Theory]
    [InlineData("not Base64", "%%%%")]
    [InlineData("not whole blocks", "AAAAAAAA")]
    [InlineData("empty", "")]
    public void ATextThatIsNoCipherTextIsRefused(string failure, string text)
    {
        Assert.False(CommunityMapText.TryRead(text, Key, out _, out var problem), failure);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void ATextLongerThanAnyMapIsRefusedBeforeItIsDecoded()
    {
        // The letter A is valid Base64, and the word "longer" in the reason pins the length check
        // as the one that answered, rather than a later decoding step.
        var text = new string('A', CommunityMapText.MaxTextLength + 4);
        Assert.False(CommunityMapText.TryRead(text, Key, out _, out var problem));
        Assert.Contains("longer", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AMapUnderAnotherPasswordIsRefused()
    {
        // Which step notices the wrong password is left open; the test asks only for a refusal
        // with a reason.
        var text = CommunityMapText.Write(EditorMap(), "another password");
        Assert.False(CommunityMapText.TryRead(text, Key, out _, out var problem));
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Maps as a hostile backend might serve them: a sound map with one value spoiled (numbers out of
    /// range or of the wrong kind, huge counts, bad names, positions off the grid, cut or garbled
    /// text, another password). Each is either a sound record for the 32 by 32 grid or refused with a
    /// reason; none throws.
    /// </summary>
    [Fact]
    public void AThousandHostileMapsAreEachAcceptedSoundOrRefused()
    {
        // The fixed seed repeats the same choices on each run, so a round that fails can be
        // reproduced.
        var random = new Random(20240611);
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
        {
            var accepted = 0;
            for (var i = 0; i < 1000; i++)
            {
                var text = HostileText(random);
                // The log grows over the whole loop, so each round compares with the count taken
                // just before its own call. A refusal is a null record plus exactly one new error
                // line.
                var errorsBefore = world.Log.TextsOf(LogLevel.Error).Count();
                var record = MapEditorManager.Instance.GetPrefabMapDataByMapData(text);
                if (record is null)
                {
                    Assert.Equal(errorsBefore + 1, world.Log.TextsOf(LogLevel.Error).Count());
                    continue;
                }
                accepted++;
                AssertSound(record);
            }
            // With 0 accepted AssertSound would never have run, and with 1000 nothing would have
            // been refused; either would make the loop prove nothing.
            Assert.InRange(accepted, 1, 999);
        });
    }

    /// <summary>
    /// States the limits as plain numbers instead of calling the reader's own check, so an error in
    /// that check cannot excuse itself.
    /// </summary>
    private static void AssertSound(PrefabMapData record)
    {
        Assert.True(record.copyId >= 0);
        Assert.NotNull(record.tilemapDatas);
        Assert.True(record.tilemapDatas.Count <= 8);
        Assert.Equal(record.tilemapDatas.Count, record.tilemapDatas.Select(m => m.mapName).Distinct().Count());
        foreach (var map in record.tilemapDatas)
        {
            Assert.True(Enum.TryParse<TilemapName>(map.mapName, out _));
            foreach (var tile in map.tiles!)
            {
                Assert.Equal(3, tile.position!.Length);
                Assert.InRange(tile.position[0], 0, 31);
                Assert.InRange(tile.position[1], 0, 31);
                Assert.Equal(0, tile.position[2]);
                Assert.Equal(3, tile.rotation!.Length);
                Assert.All(tile.rotation, r => Assert.True(double.IsFinite(r)));
                Assert.Matches("^[A-Za-z0-9_-]{1,64}$", tile.guidForBuildable!);
                // Null stands for no numbers, which is how an empty array is read; otherwise up to
                // eight finite values are allowed.
                Assert.True(tile.extraInfo is null || (tile.extraInfo.Length <= 8 && tile.extraInfo.All(double.IsFinite)));
            }
        }
    }

    /// <summary>
    /// Raw JSON fragments, pasted in without added quotes, so a value can also change its kind or
    /// stop being JSON at all, as with NaN. Some are limits: 32 is one past the last cell,
    /// 2147483648 one past the largest int, and 1e400 is beyond the range of a double.
    /// </summary>
    private static readonly string[] spoils =
    [
        "-1", "32", "1e9", "2147483648", "1.5", "null", "\"7\"", "true", "[]", "{}", "\"\"", "\"../x\"", "\"<color=red>x\"",
        "\"" + new string('x', 300) + "\"", "NaN", "1e400", "-0", "0",
    ];

    /// <summary>
    /// Picks one of six shapes with equal odds. Cases that break leave the switch with changed
    /// JSON, which is then encrypted under the proper password so that its content is judged; cases
    /// 3 and 4 return their own text.
    /// </summary>
    private static string HostileText(Random random)
    {
        var json = CommunityMapText.WriteJson(EditorMap());
        switch (random.Next(6))
        {
            case 0:
                // one number or text replaced by a hostile value
                var tokens = System.Text.RegularExpressions.Regex.Matches(json, "-?\\d+(\\.\\d+)?|\"[A-Za-z0-9_]+\"(?!:)").ToList();
                // The pattern skips a quoted text followed by a colon, so keys stay intact and
                // only values are picked. A text is matched with its quotes: "Wall0" can become
                // the bare null.
                var at = tokens[random.Next(tokens.Count)];
                json = json[..at.Index] + spoils[random.Next(spoils.Length)] + json[(at.Index + at.Length)..];
                break;
            case 1:
                // a huge count of tiles
                var many = string.Join(",", Enumerable.Repeat("""{"position":[1,1,0],"rotation":[0,0,0],"guidForBuildable":"Bean","isTile":false,"extraInfo":[]}""", random.Next(1, 3) == 1 ? 9000 : 100));
                // Replace touches each "tiles":[ in the map, so the copies go into all three
                // tilemaps: 27000 or 300 extra tiles. The comma after them is valid only because
                // no tile list in EditorMap is empty.
                json = json.Replace("\"tiles\":[", "\"tiles\":[" + many + ",");
                break;
            case 2:
                // cut short
                json = json[..random.Next(1, json.Length)];
                break;
            case 3:
                // random bytes where the text was
                var junk = new byte[random.Next(1, 200)];
                random.NextBytes(junk);
                // Half of the time the junk is sent as it is and has to fail as cipher text;
                // otherwise it is encrypted properly, so the junk appears only after decryption.
                return random.Next(2) == 0 ? Convert.ToBase64String(junk) : Convert.ToBase64String(GameTools.AESEncrypt(junk, Key));
            case 4:
                return CommunityMapText.Write(EditorMap(), "not the map password " + random.Next());
            default:
                // the sound map, or a cell moved anywhere
                var x = random.Next(-40, 72);
                // x runs from -40 to 71, and 32 of those 112 values lie on the grid. The puffer's
                // row 6 holds no other tile of its tilemap, so such a move causes no clash and the
                // map can be accepted.
                json = json.Replace("[5,6,0]", $"[{x},6,0]");
                break;
        }
        return GameTools.AESEncrypt(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(json)), Key);
    }
}
