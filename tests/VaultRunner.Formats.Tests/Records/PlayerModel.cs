/*
 * Models a player record and builds a filled sample of it. Sample sets the plain fields first,
 * then fills the maps by loops and last attaches a level from Levels. The field initialisers apply
 * only to objects made with new: BinaryFormatter creates an object without running them.
 */
namespace VaultRunner.Formats.Tests;

/// <summary>The player record's shape: private fields of every stored kind, maps of records, 64-bit stamps.</summary>
[Serializable]
public sealed class PlayerModel
{
    public int musicVolume = 100;
    public int soundVolume = 80;
    public bool vibrate;
    public LanguageMode curLanguage = LanguageMode.SimplifiedChinese;
    public int saveId = 1;
    public string userId = "";
    public string name = "NewPlayer";
    private int gold;
    public int energy = 40;
    public long lastGetEneryTimeStamp;
    public Dictionary<int, int>? items;
    public int curLvl = 1;
    public Dictionary<int, LevelInfo> playerLevelData = [];
    public int freeTurnplate = 1;
    public Dictionary<int, TurnplateInfo> playerTurnplateData = [];
    public List<int> playerSkinData = [1000];
    public Dictionary<int, long> playerAttributeTimeData = [];
    public Dictionary<int, PrefabMapData>? curPrefabMapDatas;

    public bool playPoBefore;

    /// <summary>A private field is stored like a public one.</summary>
    public int Gold => gold;

    public static PlayerModel Sample()
    {
        var model = new PlayerModel
        {
            musicVolume = 55,
            vibrate = true,
            curLanguage = LanguageMode.TraditionalChinese,
            userId = "device-42-1234",
            gold = 12345,
            energy = 7,
            lastGetEneryTimeStamp = 1_700_000_000_123L,
            items = new Dictionary<int, int> { [2103] = 2, [2107] = 9 },
            curLvl = 12,
            freeTurnplate = 0,
            playerSkinData = [1000, 1003, 1007],
            playPoBefore = true,
        };
        // Levels 1 to 11 get an entry, so curLvl 12 has none. Stars cycle 2, 3, 1 from level 1,
        // and even levels are perfect.
        for (var level = 1; level < 12; level++)
        {
            model.playerLevelData.Add(level, new LevelInfo { star = level % 3 + 1, isPerfect = level % 2 == 0 });
        }

        // Slots 0 to 5 get items 2001 to 2006 and counts 0 to 50; only slot 2 has isGet set.
        for (var slot = 0; slot < 6; slot++)
        {
            model.playerTurnplateData.Add(slot, new TurnplateInfo { index = slot, itemId = 2001 + slot, count = slot * 10, weight = 5, isGet = slot == 2, mul = 2 });
        }

        // A value near the top of the long range and a negative one show whether all 64 bits and
        // the sign are kept.
        model.playerAttributeTimeData.Add(10001, long.MaxValue - 5);
        model.playerAttributeTimeData.Add(10002, -1);
        var map = Levels.Level("playerLocalMap", 40);
        // The cast keeps the low eight bits: i = 37 gives 259, stored as 3. The 40 cells above
        // make five per tilemap.
        map.mapTex = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        model.curPrefabMapDatas = new Dictionary<int, PrefabMapData> { [1] = map };
        return model;
    }
}
