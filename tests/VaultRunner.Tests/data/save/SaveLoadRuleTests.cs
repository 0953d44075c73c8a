/*
 * Builds save bytes that this build can decode but did not write in that form, then loads them and
 * checks what becomes of the player. SaveOf and NoSave produce the bytes in a world of their own;
 * Renamed and Spoil alter them. A second DataWorld.Run then reads them back by one of two routes:
 * from a file in a TempFolder through SaveFileTests.LoadAtStart, or as base64 text through
 * GameSave.LoadSave. The file must be in the folder before that world runs, while the cloud route
 * needs PlayerCtr registered before the text is loaded.
 */
using System.Reflection;
using System.Text;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner.Tests.Data;

/// <summary>Saves that decode but are not what this build wrote: other builds' members, other names, bad values, no owner.</summary>
public class SaveLoadRuleTests
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>
    /// Returns the object the field holds, so a dictionary got this way is the live one and writing
    /// to it changes the owner. The name must match a non-public instance field of the owner's
    /// runtime type exactly; otherwise GetField gives null and the call throws.
    /// </summary>
    private static T Field<T>(object owner, string name) => (T)owner.GetType().GetField(name, Private)!.GetValue(owner)!;

    /// <summary>The save bytes of a new player at level 7 with 55 gold, after <paramref name="change"/>.</summary>
    private static byte[] SaveOf(Action<PlayerModel>? change = null)
    {
        // Declared outside the run because the lambda can hand its result out only through a
        // captured variable.
        byte[] bytes = [];
        DataWorld.Run((_, _) =>
        {
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            DataWorld.Player.CurLvl = 7;
            DataWorld.Player.AddRes(ResourcesType.Gold, 55);
            // Runs after the level and gold are set, so a change can override them: Spoil's -10
            // replaces the 7, while the 55 gold stays as a mark the tests look for.
            change?.Invoke(DataWorld.Player);
            bytes = Convert.FromBase64String(GameSave.SaveText());
        });
        return bytes;
    }

    /// <summary>The bytes with every occurrence of one member name replaced by another of the same length.</summary>
    private static byte[] Renamed(byte[] bytes, string from, string to)
    {
        // The two names must have equal byte lengths, as iosGood and iosGone do with 7 each. The
        // new bytes are laid over the old ones, so a longer name would overwrite what follows and
        // a shorter one would leave a tail of the old name.
        var find = Encoding.UTF8.GetBytes(from);
        var put = Encoding.UTF8.GetBytes(to);
        var copy = (byte[])bytes.Clone();
        var found = 0;
        // Each search starts again from the beginning and ends only because a replaced name no
        // longer matches. A replacement that contained the searched name would keep this loop
        // running for ever.
        for (var at = copy.AsSpan().IndexOf(find); at >= 0; at = copy.AsSpan().IndexOf(find))
        {
            put.CopyTo(copy, at);
            found++;
        }
        // Zero would mean the member is not in the save under that name and the test proves
        // nothing; two or more would mean that something besides the intended member was altered.
        Assert.Equal(1, found);
        return copy;
    }

    /// <summary>
    /// Each text is both the case's label and the key NoSave switches on. The last one has no arm
    /// of its own and takes the default, as any new or misspelt text would.
    /// </summary>
    public static TheoryData<string> SavesThatAreNoSave() => ["a null entry in the object list", "no PlayerCtr", "only a stray text"];

    private static byte[] NoSave(string kind)
    {
        // Encodes a SaveData made by hand instead of going through GameSave.SaveText, so the list
        // can hold what registered objects would not give. In the null case a real PlayerCtr
        // follows the null, so the null entry alone is what makes the save unusable.
        byte[] bytes = [];
        DataWorld.Run((_, _) => bytes = SaveFile.Encode(new GameSave.SaveData
        {
            saveList = kind switch
            {
                "a null entry in the object list" => [null!, PlayerCtr.Instance],
                "no PlayerCtr" => [],
                _ => ["stray"],
            },
        }));
        return bytes;
    }

    [Theory]
    [MemberData(nameof(SavesThatAreNoSave))]
    public void ASaveThatDecodesButHoldsNoUsablePlayerIsKeptAsideAndANewPlayerStarts(string kind)
    {
        var fixture = NoSave(kind);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.SaveFile, fixture);

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();

            // Level 1 and no gold are a new player's values, so nothing of the fixture was taken
            // over.
            Assert.Equal((1, 0), (DataWorld.Player.CurLvl, DataWorld.Player.Gold));
            var aside = Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            Assert.Equal(fixture, File.ReadAllBytes(aside));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains(aside, StringComparison.Ordinal));
            // Gives the autosave frames in which to write the new player. The copy kept aside must
            // come through that write byte for byte, while the file under the normal name must now
            // differ from the fixture.
            world.StepFrames(2);
            Assert.Equal(fixture, File.ReadAllBytes(aside));
            Assert.NotEqual(fixture, File.ReadAllBytes(folder.SaveFile));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void ACloudSaveWithANullEntryChangesNothingAndStillCallsBack()
    {
        var text = Convert.ToBase64String(NoSave("a null entry in the object list"));
        DataWorld.Run((world, _) =>
        {
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            // Held by reference, so that the Same check below also catches a player replaced by
            // another with equal values.
            var local = DataWorld.Player;
            var called = 0;

            GameSave.LoadSave(text, () => called++);

            // The callback must run once even though the load was refused, since a caller may be
            // waiting on it.
            Assert.Equal(1, called);
            Assert.Same(local, PlayerCtr.Instance.CurPlayer);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("null entry", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void AMemberThisBuildDoesNotKnowIsSkippedAndOneItLacksKeepsItsValue()
    {
        // as a build would write it that renamed a field: one unknown member, one missing
        var other = Renamed(SaveOf(p => p.IosGood = true), "iosGood", "iosGone");
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.SaveFile, other);

        DataWorld.Run((_, _) =>
        {
            SaveFileTests.LoadAtStart();

            // An unknown or missing member does not count as damage, so no copy may be put aside.
            Assert.Empty(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            // The save was written with IosGood true under a name this build does not know. False
            // here therefore shows that the stored value was dropped and the member kept its own,
            // while 7 and 55 show that the rest of the record was read.
            Assert.Equal((7, 55, false), (DataWorld.Player.CurLvl, DataWorld.Player.Gold, DataWorld.Player.IosGood));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void AnOwnerMemberTheCloudSaveLacksKeepsTheLiveValue()
    {
        var cloud = Convert.ToBase64String(Renamed(SaveOf(), "curStage", "curPhase"));
        DataWorld.Run((_, _) =>
        {
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            // Read before the load as well, so the equal value afterwards is known to be the live
            // one that was kept.
            Assert.Equal(PlayerCurStage.InGame, PlayerCtr.Instance.CurStage);

            GameSave.LoadSave(cloud, null);

            Assert.Equal(PlayerCurStage.InGame, PlayerCtr.Instance.CurStage);
            // Level 7 comes from the cloud save. Without this check, a load that did nothing at
            // all would pass too.
            Assert.Equal(7, PlayerCtr.Instance.CurPlayer!.CurLvl);
        });
    }

    [Fact]
    public void RecordsAreStoredUnderTheirClassNamesAndSavesOfTheEarlierNamesStillLoad()
    {
        // The save is binary, but its names are stored as plain text that survives this decoding,
        // which is enough for searching.
        var written = Encoding.UTF8.GetString(SaveOf());
        foreach (var name in new[] { "GameSave+SaveData", "PlayerCtr", "PlayerModel", "[PlayerModel, VaultRunner]", "TurnplateInfo", "PlayerCurStage" })
        {
            Assert.Contains(name, written, StringComparison.Ordinal);
        }
        // The dot matters: the library name VaultRunner may still appear, as in "[PlayerModel,
        // VaultRunner]", but no class may carry it as a namespace.
        Assert.DoesNotContain("VaultRunner.", written, StringComparison.Ordinal);

        byte[] earlier = [];
        DataWorld.Run((_, _) =>
        {
            // Types added without a name of their own are written under their full names, which
            // gives the earlier form. The map goes straight to NrbfSerializer.Write below, because
            // SaveFile.Encode takes no map.
            var fullNames = new NrbfTypeMap(DataFiles.LibraryName).Add<GameSave.SaveData>().Add<PlayerCtr>().Add<PlayerModel>().Add<LevelInfo>()
                .Add<TurnplateInfo>().Add<PrefabMapData>().Add<TilemapData>().Add<TileInfo>().Add<LanguageMode>().Add<PlayerCurStage>();
            // Puts a LevelInfo with 2 stars into the save, so that nested records under full names
            // are read as well. Recording a result can move CurLvl on, so 12 is set after it.
            DataWorld.Player.UpdatePlayerLevelData(1, 2, false);
            DataWorld.Player.CurLvl = 12;
            earlier = NrbfSerializer.Write(new GameSave.SaveData { saveList = [PlayerCtr.Instance] }, fullNames);
        });
        // Makes sure the fixture really has the full names; otherwise the load below would only
        // repeat the present form.
        Assert.Contains("VaultRunner.GameSave+SaveData", Encoding.UTF8.GetString(earlier), StringComparison.Ordinal);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.SaveFile, earlier);

        DataWorld.Run((_, _) =>
        {
            SaveFileTests.LoadAtStart();
            Assert.Equal((12, 2), (DataWorld.Player.CurLvl, DataWorld.Player.GetAllStar()));
        }, newPlayer: false, persistent: folder.Path);
    }

    /// <summary>Values no operation produces, put into the record as a save or a cloud save could carry them.</summary>
    private static void Spoil(PlayerModel p, string value)
    {
        switch (value)
        {
            case "negative upgrade level":
                Field<Dictionary<int, int>>(p, "playerAttributeData")[10001] = -3;
                break;
            case "current level -10":
                p.CurLvl = -10;
                break;
            case "null level record":
                // Stores a good two-star record for level 7 beside the null one for level 3, so
                // the test can tell dropping one entry from dropping them all.
                p.UpdatePlayerLevelData(p.CurLvl, 2, false);
                Field<Dictionary<int, LevelInfo>>(p, "playerLevelData")[3] = null!;
                break;
        }
    }

    /// <summary>
    /// Each value comes twice: false loads it from the save file at start, true as a cloud save
    /// over a live player.
    /// </summary>
    public static TheoryData<string, bool> OutOfRange() => new()
    {
        { "negative upgrade level", false },
        { "negative upgrade level", true },
        { "current level -10", false },
        { "current level -10", true },
        { "null level record", false },
        { "null level record", true },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void OutOfRangeValuesAreBroughtIntoRangeWithAnErrorLine(string value, bool cloud)
    {
        var bytes = SaveOf(p => Spoil(p, value));
        using var folder = new TempFolder();
        if (!cloud)
        {
            File.WriteAllBytes(folder.SaveFile, bytes);
        }

        DataWorld.Run((world, _) =>
        {
            if (cloud)
            {
                // A cloud save is loaded over a running game, so this route sets up the owner and
                // its player first, and the run is given newPlayer true. The file route leaves all
                // that to LoadAtStart.
                GameSave.Init(null);
                GameSave.RegisterData(PlayerCtr.Instance);
                PlayerCtr.Instance.Init();
                GameSave.LoadSave(Convert.ToBase64String(bytes), null);
            }
            else
            {
                SaveFileTests.LoadAtStart();
            }

            var p = DataWorld.Player;
            // The gold shows that the record was mended and kept, not thrown away for a new
            // player's.
            Assert.Equal(55, p.Gold);
            var errors = world.Log.TextsOf(LogLevel.Error).ToList();
            switch (value)
            {
                case "negative upgrade level":
                    Assert.Equal(0, p.GetUpgradeLevel(10001));
                    Assert.False(p.HasCanUpgrade());
                    Assert.Contains(errors, l => l.Contains("playerAttributeData[10001]", StringComparison.Ordinal));
                    break;
                case "current level -10":
                    Assert.Equal(1, p.CurLvl);
                    p.RefreshTurnplateData();
                    Assert.InRange(p.GetTurnplateCount(ConfigReader.configData!.Table_Turnplate.First(r => r.id == 2001)), 10, 33);
                    Assert.Contains(errors, l => l.Contains("curLvl", StringComparison.Ordinal));
                    break;
                case "null level record":
                    // The 2 stars of level 7 remain and the null entry counts for nothing. A
                    // one-star result for level 3 then brings the total to 3, which shows that the
                    // place can be used again.
                    Assert.Equal(2, p.GetAllStar());
                    p.UpdatePlayerLevelData(3, 1, true);
                    Assert.Equal(3, p.GetAllStar());
                    Assert.Contains(errors, l => l.Contains("playerLevelData[3]", StringComparison.Ordinal));
                    break;
            }
        }, newPlayer: cloud, persistent: folder.Path);
    }

    [Fact]
    public void AnUpgradeLevelAboveTheTablesTopHasTheTopValue()
    {
        DataWorld.Run((_, _) =>
        {
            // The level is written into the live dictionary, past any check made on loading, so
            // GetUpgradeValue itself must hold it to the top. With steps of 5, 10 and 15, level 9
            // gives 15, and the duration of 1.15 agrees with 1 raised by 15 per cent.
            Field<Dictionary<int, int>>(DataWorld.Player, "playerAttributeData")[10001] = 9;
            Assert.Equal(15, DataWorld.Player.GetUpgradeValue(10001));
            Assert.Equal(1.15f, DataWorld.Player.GetPropsDurationTime(PropsType.Mult, 1000), 1e-5f);
        });
    }

    [Fact]
    public void EachKindOfFileHasItsOwnSizeLimit()
    {
        // a save with a large thumbnail is a save; a table file that large is not a table file
        var thumbnail = new byte[3 * 1024 * 1024];
        // The thumbnail is 3,145,728 bytes. The text put in the table below has as many one-byte
        // characters, so both files pass the same size and only their limits tell them apart.
        var save = SaveOf(p => p.CurPrefabMapDatas[1] = new PrefabMapData("playerLocalMap", [], thumbnail));
        Assert.Equal(thumbnail.Length, SaveFile.Decode(save).saveList!.OfType<PlayerCtr>().Single().CurPlayer!.CurPrefabMapDatas[1].mapTex!.Length);

        var tables = TestTables.Whole();
        tables.Table_Language[0].english = new string('x', thumbnail.Length);
        var error = Assert.Throws<InvalidDataException>(() => DataFiles.ReadConfigData(DataFiles.WriteConfigData(tables)));
        Assert.Contains("over the limit", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASaveFileOverItsLimitIsKeptAsideUnread()
    {
        using var folder = new TempFolder();
        using (var huge = File.Create(folder.SaveFile))
        {
            // One byte over is the smallest size that must be refused. SetLength reaches it
            // without writing content, and the using block closes the file before the world tries
            // to open it.
            huge.SetLength(DataFileLimits.Save.MaxBytes + 1);
        }

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();

            Assert.Equal(1, DataWorld.Player.CurLvl);
            Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("over the limit", StringComparison.Ordinal));
        }, newPlayer: false, persistent: folder.Path);
    }
}
