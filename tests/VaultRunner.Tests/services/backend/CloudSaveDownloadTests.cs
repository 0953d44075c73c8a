using VaultRunner.Engine;
using VaultRunner.Tests.Data;

namespace VaultRunner.Tests.Services;

public class CloudSaveDownloadTests
{
    private static FakeBackend Cloud(object? stage, Func<WebReply> data) => OnlineBoot.Backend()
        .On("V3_User_getStageId", _ => FakeBackend.Reply(0, "", new { stage_id = stage }))
        .On("V3_User_getData", _ => data());

    [Theory]
    [InlineData(9)]
    [InlineData("9")]
    [InlineData(2)]   // one level ahead of the local level 1: the least that is further along
    public void ACloudSaveAheadIsDownloadedAndAppliedBeforeTheHomeWindow(object stage)
    {
        var cloud = DataWorld.CloudTextOfLevelNine();
        var backend = Cloud(stage, () => FakeBackend.Reply(0, "", cloud));
        OnlineBoot.Run(backend, (world, _) =>
        {
            int? levelAtHome = null;
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName _) => levelAtHome ??= PlayerCtr.Instance.CurPlayer?.CurLvl);
            OnlineBoot.StepHome(world);
            Assert.Equal(9, levelAtHome);
            Assert.Equal(900, PlayerCtr.Instance.CurPlayer!.Gold);
            var download = Assert.Single(backend.Calls, c => c.Cmd == "V3_User_getData");
            Assert.Equal(OnlineBoot.BackendOpenId, download.Fields["open_id"]);
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(cloud[..40], StringComparison.Ordinal));
        });
    }

    public static TheoryData<string, object?, string?> KeptLocal() => new()
    {
        // case, the cloud stage, the error line (none when keeping the local save is the plain answer)
        { "cloud behind", 0, null },
        { "stage refused", "refused", null },
        { "stage not an integer", "nine", "V3_User_getStageId: the reply's \"data\".\"stage_id\" is not an integer; the local save stays" },
        { "stage silent", "silent", "V3_User_getStageId: no answer from the backend within 15 s" },
        { "download refused", 9, null },
        { "download silent", 9, "V3_User_getData: no answer from the backend within 15 s" },
        { "download not one record", 9, "V3_User_getData: the reply is not one bracketed record; the local save stays" },
        { "download damaged save", 9, "云存档无法读取，未应用: " },
        { "download empty save", 9, null },
    };

    [Theory]
    [MemberData(nameof(KeptLocal))]
    public void OtherwiseTheLocalSaveStaysAndTheStartUpGoesOn(string failure, object? stage, string? line)
    {
        var backend = Cloud(stage, () => failure switch
        {
            "download refused" => FakeBackend.Reply(5, "no save"),
            "download not one record" => WebReply.Ok(FakeBackend.Reply(0, "", "AAAA").Body.Concat("\n"u8.ToArray()).ToArray()),
            "download damaged save" => FakeBackend.Reply(0, "", Convert.ToBase64String("not a save"u8.ToArray())),
            "download empty save" => FakeBackend.Reply(0, "", ""),
            _ => FakeBackend.Reply(0, "", DataWorld.CloudTextOfLevelNine()),
        });
        switch (stage)
        {
            case "refused":
                backend.On("V3_User_getStageId", _ => FakeBackend.Reply(1, "who?", new { stage_id = 9 }));
                break;
            case "silent":
                backend.Silent(BackendRequest.ReqPath, "V3_User_getStageId");
                break;
        }
        if (failure == "download silent")
        {
            backend.Silent(BackendRequest.ReqPath, "V3_User_getData");
        }
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.Equal(1, PlayerCtr.Instance.CurPlayer!.CurLvl);
            Assert.Equal(stage is 9, backend.Calls.Any(c => c.Cmd == "V3_User_getData"));
            var errors = world.Log.TextsOf(LogLevel.Error);
            if (line is null)
            {
                Assert.Empty(errors);
            }
            else
            {
                Assert.Contains(errors, l => l.StartsWith(line, StringComparison.Ordinal));
            }
        });
    }

    [Fact]
    public void NotLoggedInTheCheckAndTheDownloadRunTheirCallbackAtOnceAndSendNothing() => HeadlessRunner.Run(new WorldOptions { WebTransport = new TestWebTransport() }, world =>
    {
        GlobalConfig.HttpAddress = FakeBackend.Host;
        var ran = new List<string>();
        AccountManager.Instance.CheckSave(() => ran.Add("check"));
        AccountManager.Instance.UseServerSave(() => ran.Add("download"));
        Assert.Equal(["check", "download"], ran);
        world.StepFrames(3);
        Assert.Empty(((TestWebTransport)world.Options.WebTransport!).Requests);
        Assert.Equal([AccountManager.NeedLoginLine, AccountManager.NeedLoginLine], world.Log.TextsOf(LogLevel.Info).Where(l => l == AccountManager.NeedLoginLine));
    });

    [Fact]
    public void LoggedInTheSaveIsUploadedAt90SecondsOfPlayAndThenEvery180()
    {
        var backend = OnlineBoot.Backend();
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            var uploads = () => backend.Calls.Where(c => c.Cmd == "V3_User_setData").ToList();
            world.StepSeconds(85);
            Assert.Empty(uploads());
            world.StepSeconds(10);
            var first = Assert.Single(uploads());
            var player = PlayerCtr.Instance.CurPlayer!;
            Assert.Equal(
                ["cmd", "game_id", "open_id", "stage_id", "data", "power"],
                backend.Transport.Requests.Single(r => r.Field("cmd") == "V3_User_setData").Form.Select(f => f.Key));
            Assert.Equal((OnlineBoot.BackendOpenId, "1", player.Energy.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (first.Fields["open_id"], first.Fields["stage_id"], first.Fields["power"]));
            Assert.Equal(GameSave.SaveText(), first.Fields["data"]);
            world.StepFrames(2);
            Assert.Contains("云存档上传成功", world.Log.TextsOf(LogLevel.Info));

            world.StepSeconds(170);
            Assert.Single(uploads());
            world.StepSeconds(15);
            Assert.Equal(2, uploads().Count);
            // neither the open id nor the save reaches the log
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(OnlineBoot.BackendOpenId, StringComparison.Ordinal) || l.Contains(first.Fields["data"][..40], StringComparison.Ordinal));
        });
    }

    [Theory]
    [InlineData("refused", "云存档上传失败")]
    [InlineData("garbage", "云存档上传失败")]
    [InlineData("unreachable", "V3_User_setData: HTTP 500")]
    public void AFailedUploadIsLoggedAndTheNextTurnUploadsAgain(string failure, string line)
    {
        var backend = OnlineBoot.Backend().On("V3_User_setData", _ => failure switch
        {
            "refused" => FakeBackend.Reply(4, "full"),
            "garbage" => WebReply.Ok("{"),
            _ => WebReply.Status(500, "down"),
        });
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            world.StepSeconds(91);
            Assert.Contains(line, world.Log.TextsOf(LogLevel.Info));
            world.StepSeconds(180);
            Assert.Equal(2, backend.Calls.Count(c => c.Cmd == "V3_User_setData"));
        });
    }

    public static TheoryData<string, string, string, bool> UnsureStarts => new()
    {
        // the start-up's check fails in this way, later checks answer this (a cloud level or a failure), and an upload follows
        { "no answer", "500", "12", false },
        { "refused", "refused", "12", false },
        { "download failed", "download", "12", false },
        // one level ahead of the local level 1 is further along; the same level is not
        { "no answer", "500", "2", false },
        { "refused", "refused", "2", false },
        { "download failed", "download", "2", false },
        { "no answer", "500", "0", true },
        // this device's record is new: a cloud save at its level is not replaced either
        { "refused", "refused", "1", false },
        { "no answer, then never", "500", "500", false },
        { "refused, then always", "refused", "refused", false },
        { "download failed, then no answer", "download", "500", false },
    };

    private static WebReply StageAnswer(string answer) => answer switch
    {
        "500" => WebReply.Status(500, "down"),
        "refused" => FakeBackend.Reply(3, "busy"),
        _ => FakeBackend.Reply(0, "", new { stage_id = int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture) }),
    };

    /// <summary>
    /// A start-up whose cloud check failed uploads nothing over a cloud save that is further along:
    /// each upload's turn checks again, and uploads only once the cloud save is not ahead.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsureStarts))]
    public void NoUploadUntilThisRunsCloudCheckHasSucceeded(string failure, string first, string later, bool uploads)
    {
        var checks = 0;
        var backend = OnlineBoot.Backend()
            .On("V3_User_getStageId", _ => StageAnswer(++checks > 1 ? later : first == "download" ? "12" : first))
            .On("V3_User_getData", _ => WebReply.Status(500, "down"));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.False(AccountManager.Instance.CloudChecked, failure);
            world.StepSeconds(95);
            var sent = backend.Calls.Where(c => c.Cmd == "V3_User_setData").ToList();
            if (!uploads)
            {
                Assert.Empty(sent);
                Assert.Contains(world.Log.TextsOf(LogLevel.Warning), l => l.StartsWith("V3_User_setData: not uploaded", StringComparison.Ordinal));
                world.StepSeconds(180);
                Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_setData");
                Assert.Equal(1, PlayerCtr.Instance.CurPlayer!.CurLvl);
                return;
            }
            // checked again at the 90 s turn, then uploaded as the save stands
            Assert.Equal(2, checks);
            var upload = Assert.Single(sent);
            Assert.Equal("1", upload.Fields["stage_id"]);
            Assert.True(AccountManager.Instance.CloudChecked);
            world.StepSeconds(180);
            Assert.Equal(2, backend.Calls.Count(c => c.Cmd == "V3_User_setData"));
            Assert.Equal(2, checks);
        });
    }

    public static TheoryData<string, int, bool> Records => new()
    {
        // the device's save (none, damaged, or its own at a level), the cloud save's level (0: none uploaded yet), taken over it
        { "none", 1, true },
        { "none", 5, true },
        { "none", 0, false },
        { "damaged", 1, true },
        { "own 1", 1, false },
        { "own 5", 5, false },
        { "own 5", 6, true },
        { "own 5", 4, false },
    };

    /// <summary>
    /// A record made new at this start takes a cloud save at its level or further; a save with
    /// progress of its own only one further along. Either way the record that stands is uploaded
    /// at 90 s, and a taken cloud save is still there then.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void ANewRecordTakesACloudSaveAtItsLevelASaveOfItsOwnOnlyOneAhead(string local, int stage, bool taken)
    {
        using var folder = new TempFolder();
        var own = local.StartsWith("own ", StringComparison.Ordinal) ? int.Parse(local[4..], System.Globalization.CultureInfo.InvariantCulture) : 1;
        switch (local)
        {
            case "damaged":
                File.WriteAllBytes(folder.SaveFile, "not a save"u8.ToArray());
                break;
            case not "none":
                File.WriteAllBytes(folder.SaveFile, Convert.FromBase64String(DataWorld.CloudText(own, 0)));
                break;
        }
        var cloud = DataWorld.CloudText(stage, 900);
        var backend = Cloud(stage, () => FakeBackend.Reply(0, "", cloud));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            var player = PlayerCtr.Instance.CurPlayer!;
            Assert.Equal(taken ? (stage, 900) : (own, 0), (player.CurLvl, player.Gold));
            Assert.True(AccountManager.Instance.CloudChecked, local);
            world.StepSeconds(95);
            var upload = Assert.Single(backend.Calls, c => c.Cmd == "V3_User_setData");
            Assert.Equal(taken ? (stage, 900) : (own, 0), (player.CurLvl, player.Gold));
            Assert.Equal((player.CurLvl.ToString(System.Globalization.CultureInfo.InvariantCulture), GameSave.SaveText()), (upload.Fields["stage_id"], upload.Fields["data"]));
        }, dataFolder: folder.Path);
        Assert.False(File.Exists(folder.File("cloudsave.unchecked")), "the record was checked, yet it is still marked new");
        // a record made new at this start holds nothing to keep
        Assert.Empty(Directory.GetFiles(folder.Path, "gamesave.save.before-cloud-*"));
    }

    /// <summary>
    /// A new record's mark goes only once the cloud's record it takes is in the save file: at no
    /// frame is the mark gone while the file still holds the new record (a run ended there would
    /// start from that record as progress of its own, and upload it over the cloud save).
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("damaged")]
    public void ANewRecordsMarkGoesOnlyOnceTheCloudRecordIsInTheFile(string local)
    {
        using var folder = new TempFolder();
        if (local == "damaged")
        {
            File.WriteAllBytes(folder.SaveFile, "not a save"u8.ToArray());
        }
        var cloud = DataWorld.CloudText(1, 900);
        var backend = Cloud(1, () => FakeBackend.Reply(0, "", cloud));
        OnlineBoot.Run(backend, (world, _) =>
        {
            int? FileGold() => File.Exists(folder.SaveFile)
                ? SaveFile.Decode(File.ReadAllBytes(folder.SaveFile)).saveList!.OfType<PlayerCtr>().Single().CurPlayer!.Gold
                : null;
            var frames = 0;
            var marked = false;
            world.StepUntil(() =>
            {
                frames++;
                var mark = File.Exists(folder.File("cloudsave.unchecked"));
                marked |= mark;
                if (!marked || mark)
                {
                    return false;
                }
                Assert.True(FileGold() == 900,
                    $"frame {frames}: the mark is gone while the save file holds gold {FileGold()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(no file)"}, not the cloud record's 900");
                return true;
            }, "the record marked new, then the mark gone", OnlineBoot.HomeFrames + 600);
            Assert.Equal(900, FileGold());
        }, dataFolder: folder.Path);
    }

    public static TheoryData<string> UncheckedRuns => new()
    {
        "login refused",
        "check not answered, later at the cloud's level",
        "check not answered, later not at all",
        "download failed",
    };

    /// <summary>
    /// A record made new while the cloud could not be asked (offline, or a check or download that
    /// failed) is played and written locally but never uploaded, and stays new across the restart:
    /// the next start-up that reaches the cloud takes the cloud save at its level, and keeps the
    /// file it replaces beside the save.
    /// </summary>
    [Theory]
    [MemberData(nameof(UncheckedRuns))]
    public void ANewRecordNotYetCheckedIsNeverUploadedAndGivesWayAtTheNextStartUp(string failure)
    {
        using var folder = new TempFolder();
        var cloud = DataWorld.CloudText(1, 900);
        var checks = 0;
        var first = OnlineBoot.Backend()
            .On("V3_User_getStageId", _ => ++checks == 1 && failure.StartsWith("check", StringComparison.Ordinal) || failure.EndsWith("not at all", StringComparison.Ordinal)
                ? WebReply.Status(500, "down")
                : FakeBackend.Reply(0, "", new { stage_id = 1 }))
            .On("V3_User_getData", _ => failure == "download failed" ? WebReply.Status(500, "down") : FakeBackend.Reply(0, "", cloud));
        if (failure == "login refused")
        {
            first.On(BackendRequest.LoginPath, "V2_A233_Login_loginGame", _ => FakeBackend.Reply(9, "no"));
        }
        OnlineBoot.Run(first, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.Equal((1, 0), (PlayerCtr.Instance.CurPlayer!.CurLvl, PlayerCtr.Instance.CurPlayer.Gold));
            // the player plays on: the record is written locally, never uploaded
            PlayerCtr.Instance.CurPlayer.AddRes(ResourcesType.Gold, 40);
            world.StepSeconds(300);
            Assert.DoesNotContain(first.Calls, c => c.Cmd == "V3_User_setData");
        }, dataFolder: folder.Path);
        Assert.True(File.Exists(folder.SaveFile), "the offline run wrote no save");
        var played = File.ReadAllBytes(folder.SaveFile);

        var second = Cloud(1, () => FakeBackend.Reply(0, "", cloud));
        OnlineBoot.Run(second, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.Equal((1, 900), (PlayerCtr.Instance.CurPlayer!.CurLvl, PlayerCtr.Instance.CurPlayer.Gold));
            world.StepSeconds(95);
            var upload = Assert.Single(second.Calls, c => c.Cmd == "V3_User_setData");
            Assert.Equal(900, PlayerCtr.Instance.CurPlayer.Gold);
            Assert.Equal(GameSave.SaveText(), upload.Fields["data"]);
        }, dataFolder: folder.Path);
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.before-cloud-*"));
        Assert.Equal(played, File.ReadAllBytes(kept));
    }

    [Fact]
    public void OfflineNothingIsEverUploaded()
    {
        var backend = OnlineBoot.Backend().On(BackendRequest.LoginPath, "V2_A233_Login_loginGame", _ => FakeBackend.Reply(9, "no"));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            world.StepSeconds(300);
            Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_setData");
            // the cloud check of the start-up, then the autosave's turns at 90 and 270 s
            Assert.Equal(3, world.Log.TextsOf(LogLevel.Info).Count(l => l == AccountManager.NeedLoginLine));
        });
    }
}
