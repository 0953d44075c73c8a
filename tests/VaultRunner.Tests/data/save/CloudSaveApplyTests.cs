/*
 * Checks what GameSave.LoadSave does with a cloud save given as Base64 text. A good text replaces
 * the current player record, while a bad or empty one leaves the local record in place, and the
 * callback runs in either case. WithLocalPlayer sets up a local player who differs from the
 * cloud's, level 3 with 100 gold against level 9 with 900, so it is plain which record is current.
 */
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner.Tests.Data;

public class CloudSaveApplyTests
{
    /// <summary>
    /// Used as a list entry that is no part of the game's save, to build the foreign text in
    /// BadTexts.
    /// </summary>
    private sealed class Stranger
    {
        public int gold = 999999;
    }

    /// <summary>
    /// Init and RegisterData come first, so that GameSave knows the owner whose record LoadSave may
    /// replace. The level and gold set here are the values the bad-text test expects to find
    /// untouched.
    /// </summary>
    private static void WithLocalPlayer(Action<World, PlayerModel> body) => DataWorld.Run((world, _) =>
    {
        GameSave.Init(null);
        GameSave.RegisterData(PlayerCtr.Instance);
        DataWorld.Player.CurLvl = 3;
        DataWorld.Player.AddRes(ResourcesType.Gold, 100);
        body(world, DataWorld.Player);
    });

    [Fact]
    public void AGoodCloudSaveReplacesTheRecordObject()
    {
        var cloud = DataWorld.CloudTextOfLevelNine();
        WithLocalPlayer((_, local) =>
        {
            var called = 0;
            GameSave.LoadSave(cloud, () => called++);

            Assert.Equal(1, called);
            Assert.NotSame(local, PlayerCtr.Instance.CurPlayer);
            Assert.Equal((9, 900), (PlayerCtr.Instance.CurPlayer!.CurLvl, PlayerCtr.Instance.CurPlayer.Gold));
            // the cloud text decodes to the bytes the local file would hold now
            Assert.Equal(Convert.FromBase64String(cloud), Convert.FromBase64String(GameSave.SaveText()));
        });
    }

    public static TheoryData<string, string> BadTexts()
    {
        var map = new NrbfTypeMap("Elsewhere").Add<GameSave.SaveData>().Add<Stranger>();
        var foreign = Convert.ToBase64String(NrbfSerializer.Write(new GameSave.SaveData { saveList = [new Stranger()] }, map));
        // This map names the game's own types, so the graph reads back properly. Its owner was
        // never given a player, which makes the text fail on content and not on format.
        var emptyOwner = new NrbfTypeMap("VaultRunner").Add<GameSave.SaveData>().Add<PlayerCtr>().Add<PlayerModel>().Add<LevelInfo>().Add<TurnplateInfo>()
            .Add<PrefabMapData>().Add<TilemapData>().Add<TileInfo>().Add<LanguageMode>().Add<PlayerCurStage>();
        var hollow = Convert.ToBase64String(NrbfSerializer.Write(new GameSave.SaveData { saveList = [new PlayerCtr()] }, emptyOwner));
        // The first three rows fail while being read: no Base64, valid Base64 around bytes that
        // are no save, and a well-formed graph with a foreign type. The last is readable but has
        // no player record, hence its different log text.
        return new TheoryData<string, string>
        {
            { "not base64 at all!", "云存档无法读取" },
            { Convert.ToBase64String([0, 1, 0, 0, 0, 255, 255]), "云存档无法读取" },
            { foreign, "云存档无法读取" },
            { hollow, "the save holds no player record" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadCloudSaveChangesNothingIsLoggedAndStillCallsBack(string text, string logged)
    {
        WithLocalPlayer((world, local) =>
        {
            var called = 0;

            GameSave.LoadSave(text, () => called++);

            // The callback must run once even on failure, since a caller waiting for it would
            // otherwise never go on.
            Assert.Equal(1, called);
            Assert.Same(local, PlayerCtr.Instance.CurPlayer);
            Assert.Equal((3, 100), (local.CurLvl, local.Gold));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void AnEmptyCloudTextCallsBackAndChangesNothing()
    {
        WithLocalPlayer((_, local) =>
        {
            var called = 0;
            GameSave.LoadSave("", () => called++);
            GameSave.LoadSave(null, () => called++);
            Assert.Equal(2, called);
            Assert.Same(local, PlayerCtr.Instance.CurPlayer);
        });
    }

    [Fact]
    public void TheLocalisationKeepsTheRecordItWasGivenBeforeTheCloudSave()
    {
        var cloud = DataWorld.CloudTextOfLevelNine();
        WithLocalPlayer((_, local) =>
        {
            // L takes the record that is current now. LoadSave then puts another object in
            // PlayerCtr, so English set on that one does not reach L, and RefreshLang still yields
            // the Chinese text.
            L.Init();
            GameSave.LoadSave(cloud, null);
            PlayerCtr.Instance.CurPlayer!.CurLanguage = LanguageMode.English;
            L.RefreshLang();
            Assert.Equal("道具数量不足", L.G(1101));
        });
    }
}
