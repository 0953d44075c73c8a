/*
 * Holds a player's record as plain public fields and builds a large, repeatable example of it for
 * the save graph. Full sets the single values first, then fills each dictionary in its own loop
 * from the loop counter. The only random bytes come from seeded generators, so every call yields
 * equal data in newly made objects.
 */
namespace VaultRunner.Bench;

/// <summary>The full player record: its 32 stored fields, with a player well into the game.</summary>
[Serializable]
public sealed class BenchPlayerModel
{
    public int musicVolume = 100;
    public int soundVolume = 80;
    public bool vibrate;
    public BenchLanguageMode curLanguage = BenchLanguageMode.SimplifiedChinese;
    public int saveId = 1;
    public string userId = "";
    public string name = "NewPlayer";
    public int gold;
    public int energy = 40;
    public long lastGetEneryTimeStamp;
    /// <summary>
    /// Stays null until assigned, unlike the dictionaries below that start empty; Full supplies it.
    /// </summary>
    public Dictionary<int, int>? items;
    public int curLvl = 1;
    public Dictionary<int, BenchLevelInfo> playerLevelData = [];
    public int freeTurnplate = 1;
    public bool iosGood;
    public int castTurnplate;
    public Dictionary<int, BenchTurnplateInfo> playerTurnplateData = [];
    public int playerTrySkin;
    public int curSelectSkin = 1000;
    public List<int> playerSkinData = [1000];
    public Dictionary<int, int> playerTrySkinData = [];
    public Dictionary<int, int> playerAttributeData = [];
    public Dictionary<int, long> playerAttributeTimeData = [];
    public int curDayFloatRwdTimes;
    public int curDayShareTimes;
    public bool curEnergyBoxGet;
    public int rankBestScore;
    public long curOnlineStamp;
    public long firstLoginStamp;
    public bool playPoBefore;
    public int curPlayPoCount;
    public Dictionary<int, BenchPrefabMapData>? curPrefabMapDatas;

    /// <summary>A player at level 150 with every map filled and three editor maps with thumbnails.</summary>
    public static BenchPlayerModel Full()
    {
        // curPrefabMapDatas has to be set here because its field starts null and the last loop
        // adds to it.
        var model = new BenchPlayerModel
        {
            userId = "a1b2c3d4e5f60718293a4b5c6d7e8f90" + 4321,
            gold = 98765,
            energy = 23,
            lastGetEneryTimeStamp = 1_766_000_000,
            items = new Dictionary<int, int> { [2103] = 3, [2104] = 1, [2105] = 7, [2106] = 2, [2107] = 11 },
            curLvl = 150,
            castTurnplate = 2,
            curSelectSkin = 1004,
            playerSkinData = [1000, 1001, 1002, 1004, 1006],
            curDayFloatRwdTimes = 2,
            curOnlineStamp = 1_766_050_000,
            firstLoginStamp = 1_760_000_000,
            curPlayPoCount = 3,
            curPrefabMapDatas = [],
        };
        // Stops at 149, so the current level, 150, has no result yet.
        for (var level = 1; level < 150; level++)
        {
            // Stars cycle through 1 to 3 (level 1 gets 2, level 2 gets 3, level 3 gets 1), and
            // every fourth level is perfect.
            model.playerLevelData.Add(level, new BenchLevelInfo { star = level % 3 + 1, isPerfect = level % 4 == 0 });
        }

        for (var slot = 0; slot < 6; slot++)
        {
            // Slot 0 holds item 2001 with count 0 and weight 6, slot 5 holds item 2006 with count
            // 50 and weight 1; only slots 0 and 1 are already taken.
            model.playerTurnplateData.Add(slot, new BenchTurnplateInfo { index = slot, itemId = 2001 + slot, count = 10 * slot, weight = 6 - slot, isGet = slot < 2, mul = 2 });
        }

        for (var skin = 1000; skin < 1010; skin++)
        {
            // Values run from 0 to 2: skin 1000 gets 1, 1001 gets 2, 1002 gets 0.
            model.playerTrySkinData.Add(skin, skin % 3);
        }

        for (var upgrade = 10001; upgrade <= 10003; upgrade++)
        {
            model.playerAttributeData.Add(upgrade, upgrade - 10000);
            // The sum is computed as int before it widens to long; the largest, 1,766,010,003,
            // still fits.
            model.playerAttributeTimeData.Add(upgrade, 1_766_000_000 + upgrade);
        }

        for (var map = 1; map <= 3; map++)
        {
            // 200 cells over eight tilemaps put 25 in each.
            var data = BenchPrefabMapData.Level("playerLocalMap", 200);
            data.mapTex = new byte[20_000];
            // Seeding with the map number gives each map its own bytes, the same on every run, and
            // random bytes hardly compress.
            new Random(map).NextBytes(data.mapTex);
            model.curPrefabMapDatas.Add(map, data);
        }

        return model;
    }
}
