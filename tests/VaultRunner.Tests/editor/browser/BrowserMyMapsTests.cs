/*
 * Checks the browser's page of the player's own maps, where local maps from the save stand
 * together with uploaded ones from a fake backend. MyMaps builds both sources, and OpenMyMaps
 * stores the local maps, opens the page and waits for its five rows. The tests then address rows
 * by position: 0 is local 5, 1 is local 17, and 2 to 4 are uploaded 641, 642 and 643. Changing the
 * fixture's order or count therefore shifts the row numbers in every test here.
 */
using VaultRunner.Engine;
using VaultRunner.Formats;
using static VaultRunner.Tests.Editor.BrowserWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class BrowserMyMapsTests
{
    /// <summary>Two local maps, added as 17 then 5 (so enumerated in that order), the first with a saved picture; uploaded maps under review, rejected and accepted.</summary>
    private static FakeBackend MyMaps(out Dictionary<int, PrefabMapData> local)
    {
        local = new Dictionary<int, PrefabMapData>
        {
            [17] = CommunityMapTextTests.EditorMap(PngFixture.Whole(5, 4)),
            [5] = CommunityMapTextTests.EditorMap(),
        };
        // The statuses 1, 3 and 2 come out as Check, NoPass and Pass, in row order. The list reply
        // is fixed, so 641 is still returned after a delete call has succeeded.
        return Backend()
            .On("V3_User_myList", _ => FakeBackend.Reply(0, "", new[] { Row(641, status: 1), Row(642, status: 3), Row(643, status: 2) }))
            .On("V3_User_deleteMap", _ => FakeBackend.Reply(0))
            .On("V3_User_flowerMap", _ => FakeBackend.Reply(0));
    }

    /// <summary>
    /// The local maps go into the player's data before the window opens, so that they are there
    /// when the page builds its rows. Waiting for 5, 17, 641, 642, 643 also proves the order, with
    /// the locals reversed from how they were added.
    /// </summary>
    private static (MainEditorWindow Window, List<EditorMyLevelItem> Rows) OpenMyMaps(World world, Dictionary<int, PrefabMapData> local)
    {
        foreach (var (key, map) in local)
        {
            PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[key] = map;
        }
        var window = Open(world);
        Click(window, "BtnMy");
        StepUntilRows<EditorMyLevelItem>(world, window.MyLevelContent, r => r.MapId, 5, 17, 641, 642, 643);
        return (window, Rows<EditorMyLevelItem>(window.MyLevelContent));
    }

    /// <summary>
    /// Gives null for a hidden label, so text left in a label that isn't shown doesn't count as a
    /// badge.
    /// </summary>
    private static string? Badge(EditorMyLevelItem row)
    {
        var state = RowText(row, "State");
        return Shown(state) ? state.Value : null;
    }

    [Fact]
    public void LocalMapsStandInReverseOrderBeforeTheUploadedOnesWithTheirLabelsBadgesAndPictures()
    {
        var backend = MyMaps(out var local);
        Run(backend, world =>
        {
            var (_, rows) = OpenMyMaps(world, local);
            Assert.Equal([MapStatus.Local, MapStatus.Local, MapStatus.Check, MapStatus.NoPass, MapStatus.Pass], rows.Select(r => r.MapStatus));
            Assert.Equal(["", "", L.G(1074) + "641", L.G(1074) + "642", L.G(1074) + "643"], rows.Select(r => RowText(r, "Id").Value));
            Assert.Equal([false, false, true, true, true], rows.Select(r => Shown(RowButton(r, "Cancel"))));
            Assert.Equal([L.G(1087), L.G(1087), L.G(1088), L.G(1088), L.G(1088)], rows.Select(r => RowText(r, "BtnLeft").Value));
            Assert.Equal([L.G(1079), L.G(1079), L.G(1089), L.G(1089), L.G(1089)], rows.Select(r => RowText(r, "BtnRight").Value));
            Assert.Equal([null, null, L.G(1090), L.G(1091), null], rows.Select(Badge));
            Assert.Equal([false, false, true, true, true], rows.Select(r => r.MapImage!.Transform.Find("PlayMark")!.SceneObject.ActiveSelf));
            Assert.Equal(L.G(1082) + NickName[..5] + "...", RowText(rows[0], "Name").Value); // the nickname, shortened
            Assert.Equal(L.G(1072) + "0", RowText(rows[0], "Times").Value);
            // the local map 17 shows the picture kept with it at once; 5 has none and keeps the template's
            Assert.Equal((5, 4), (rows[1].MapImage!.Sprite!.Texture.Width, rows[1].MapImage!.Sprite!.Texture.Height));
            Assert.Equal(Resources.Load<Sprite>("UISprite/Community/MapBlank"), rows[0].MapImage!.Sprite);
            // Uploaded pictures arrive over later frames, hence the wait. Width 8 marks a fetched
            // thumbnail; the first two rows are skipped because they are local.
            world.StepUntil(() => rows.Skip(2).All(r => r.MapImage!.Sprite!.Texture.Width == 8), "the uploaded thumbnails");
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// Row 0 is the local map, which opens by either button. Rows 2 and 3 are under review and
    /// rejected, and give the tip. Row 4 is accepted: it neither opens the editor nor shows a tip.
    /// </summary>
    [Theory]
    [InlineData(0, "Edit", "editor 5")]
    [InlineData(0, "Bg", "editor 5")]
    [InlineData(2, "Edit", "tip")]
    [InlineData(3, "Edit", "tip")]
    [InlineData(4, "Edit", "nothing")]
    public void EditOpensALocalMapAndIsRefusedForUploadedMapsThatAreNotAccepted(int row, string button, string expected)
    {
        var backend = MyMaps(out var local);
        Run(backend, world =>
        {
            var (_, rows) = OpenMyMaps(world, local);
            RowButton(rows[row], button).OnClick.Invoke();
            world.StepFrames(3);
            var editor = WindowManager.Instance.IsCertainWinOnScene(WindowName.MakerWindow);
            Assert.Equal(expected.StartsWith("editor", StringComparison.Ordinal), editor);
            if (editor)
            {
                Assert.Equal(5, BattleCreatorManager.Instance.continousMapId);
            }
            // Both "editor 5" and "nothing" expect null here, so opening a local map must not
            // raise a tip either.
            Assert.Equal(expected == "tip" ? L.G(1092) : null, TipText());
        });
    }

    public static TheoryData<int, string, string> Deletions => new()
    {
        // the row (0 local 5 by "Flower", 2 uploaded 641 by "Cancel"), the answer of the confirmation
        { 0, "Flower", "save" }, { 0, "Flower", "cancel" }, { 0, "Flower", "mask" },
        { 2, "Cancel", "save" }, { 2, "Cancel", "cancel" }, { 2, "Cancel", "mask" },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void OnlyTheConfirmationsSaveActionDeletesAndTheListIsAskedAgain(int row, string button, string answer)
    {
        var backend = MyMaps(out var local);
        Run(backend, world =>
        {
            // Registered before the delete button is pressed, so that the probe is in place to
            // catch the confirmation's texts and actions.
            var probe = ConfirmProbe.Register();
            var (window, rows) = OpenMyMaps(world, local);
            // Opening the page has already asked for the list, so the reload is later checked as a
            // difference from this count.
            var myLists = backend.Calls.Count(c => c.Cmd == "V3_User_myList");
            RowButton(rows[row], button).OnClick.Invoke();
            Assert.True(ConfirmProbe.IsOpen());
            Assert.Equal((L.G(1084), L.G(1085), L.G(1086)), probe.Texts);
            switch (answer)
            {
                case "save":
                    probe.Save!();
                    break;
                case "cancel":
                    probe.Cancel!();
                    break;
                default:
                    probe.TapMask();
                    break;
            }
            world.StepFrames(5);
            Assert.False(ConfirmProbe.IsOpen());
            var deleted = answer == "save";
            var uploaded = row == 2;
            // Local map 5 is gone in just one of the six cases, row 0 answered with "save". For
            // row 2 with "save", deleted and uploaded are both true, the inner condition is false,
            // and the map must still be there.
            Assert.Equal(!(deleted && !uploaded), PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.ContainsKey(5));
            Assert.Equal(deleted && uploaded ? ["641"] : [], backend.Calls.Where(c => c.Cmd == "V3_User_deleteMap").Select(c => c.Fields["map_id"]));
            // Deleting asks for the list once more whether the map was local or uploaded;
            // cancelling or tapping the mask adds no request.
            Assert.Equal(myLists + (deleted ? 1 : 0), backend.Calls.Count(c => c.Cmd == "V3_User_myList"));
            Assert.True(PlayerCtr.Instance.CurPlayer.CurPrefabMapDatas.ContainsKey(17));
            // Only a local deletion changes the rows: 5 disappears and 17 moves to the top. After
            // an uploaded deletion the fixed reply still contains 641, so there is no new set of
            // rows to wait for.
            if (deleted && !uploaded)
            {
                StepUntilRows<EditorMyLevelItem>(world, window.MyLevelContent, r => r.MapId, 17, 641, 642, 643);
            }
        });
    }

    [Fact]
    public void AFlowerGivenToAnUploadedMapLowersTheFlowerCountShown()
    {
        var backend = MyMaps(out var local);
        Run(backend, world =>
        {
            PlayerCtr.Instance.CurPlayer!.AquireItems(new List<ItemModel> { new(2107, 3) });
            var (window, rows) = OpenMyMaps(world, local);
            Assert.Equal(L.G(1083) + "3", TextOf(window, "FlowerNum").Value);
            // Row 4 is 643, the accepted map. Its id must reach the backend, and one of the three
            // flowers is spent, leaving 2.
            RowButton(rows[4], "Flower").OnClick.Invoke();
            world.StepUntil(() => TextOf(window, "FlowerNum").Value == L.G(1083) + "2", "the flower count");
            Assert.Equal("643", backend.Calls.Single(c => c.Cmd == "V3_User_flowerMap").Fields["map_id"]);
            // a change from elsewhere shows too
            PlayerCtr.Instance.CurPlayer.AquireItems(new List<ItemModel> { new(2107, 5) });
            // The 2 flowers left plus 5 new ones make 7. No frame is stepped in between, so the
            // label has to follow the item change at once.
            Assert.Equal(L.G(1083) + "7", TextOf(window, "FlowerNum").Value);
        });
    }
}
