/*
 * Checks the settings window in its two forms: the home form with sound and music sliders, and the
 * in-battle form that pauses play. Open passes inBattle to choose the form, and the small helpers
 * read widgets by path or name. The tests move sliders and click buttons, then check the player
 * model, the audio sources, the time scale, the clipboard or the backend's call list. Run boots
 * the game on a scripted backend, and its login argument decides whether an id is there to show.
 */
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

public class SettingPopupWindowTests
{
    /// <summary>
    /// Two frames pass before the window is handed back, so tests read it after it has been updated
    /// and not straight from the opening call.
    /// </summary>
    private static SettingPopupWindow Open(World world, bool inBattle)
    {
        var settings = (SettingPopupWindow)WindowManager.Instance.OpenWindow(WindowName.SettingPopupWindow, inBattle)!;
        world.StepFrames(2);
        return settings;
    }

    /// <summary>
    /// Asks for ActiveInHierarchy, so a widget under a hidden parent counts as hidden. The path
    /// must exist, or the lookup itself fails the test.
    /// </summary>
    private static bool Shown(BaseWindow window, string path) => window.transform!.Find(path)!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Inactive sliders are searched too, and Single fails the test if the name is missing or
    /// occurs twice.
    /// </summary>
    private static Slider SliderOf(BaseWindow window, string name) =>
        window.transform!.SceneObject.GetComponentsInChildren<Slider>(true).Single(s => s.SceneObject.Name == name);

    /// <summary>
    /// Builds the expected label from the language table: the word 60008, a colon, then 60015 for
    /// on or 60016 for off.
    /// </summary>
    private static string Vibration(bool on) => L.G(60008) + ":" + L.G(on ? 60015 : 60016);

    [Theory]
    [InlineData(false, "MainRoot/Bg/BtnLeft", "TextLeft", "Line0")]
    [InlineData(true, "MainRoot/Bg/Btn-Vib", "TextVib", "Line1")]
    public void TheVibrationOffMarkStandsBesideTheLabelNeverAcrossIt(bool inBattle, string button, string label, string mark) => Run(OnlineBoot.Backend(), world =>
    {
        // Set before the window opens, since the off mark must already stand there when the form
        // is first drawn.
        PlayerCtr.Instance.CurPlayer!.Vibrate = false;
        var settings = Open(world, inBattle);
        var text = settings.transform!.Find(button + "/" + label)!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(Vibration(false), text.Value);
        Assert.True(Shown(settings, button + "/" + mark));
        var corners = new Vector3[4];
        text.SceneObject.RectTransform!.GetWorldCorners(corners);
        // the label is centred in its box: what it draws spans its preferred width about the middle
        var scale = (corners[2].X - corners[0].X) / text.RectTransform.Size.X;
        var middle = (corners[0].X + corners[2].X) / 2;
        // Spans left, bottom, right and top of the drawn words, not of the whole box. If a box 200
        // wide covers 100 on screen, the scale is 0.5, and a preferred width of 120 draws 60,
        // which is 30 to each side of the middle.
        var drawn = (middle - (text.PreferredWidth * scale / 2), corners[0].Y, middle + (text.PreferredWidth * scale / 2), corners[2].Y);
        // Overwrites the corners array with those of the mark, so the label's extent has to be
        // worked out before this.
        settings.transform!.Find(button + "/" + mark)!.SceneObject.RectTransform!.GetWorldCorners(corners);
        Assert.False(WindowPicture.Overlap(drawn, (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y)), $"the off mark at {corners[0]}..{corners[2]} crosses the label drawn at {drawn}");
    }, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHomeFormShowsBothSlidersTheVibrationSwitchAndTheIdOnceLoggedIn(bool login) => Run(OnlineBoot.Backend(), world =>
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        player.Vibrate = false;
        var settings = Open(world, false);
        Assert.Equal((80f, 100f), (SliderOf(settings, "Slider-sound").Value, SliderOf(settings, "Slider-music").Value));
        Assert.Equal(Vibration(false), TextOf(settings, "TextLeft").Value);
        Assert.Equal(L.G(1050), TextOf(settings, "TextRight").Value);
        Assert.True(Shown(settings, "MainRoot/Bg/MusicRow"));
        Assert.False(Shown(settings, "MainRoot/Bg/Btn-Vib"));
        Assert.True(Shown(settings, "MainRoot/Bg/BtnLeft/Line0"));
        // The home form must not pause the game, unlike the in-battle form.
        Assert.Equal(1f, Time.TimeScale);
        var main = settings.transform!.Find("MainRoot")!.SceneObject.RectTransform!;
        var bg = main.Transform.Find("Bg")!.SceneObject.RectTransform!;
        if (login)
        {
            Assert.Equal("ID:" + SettingPopupWindow.ChangeStringColor(OnlineBoot.BackendOpenId), TextOf(settings, "IDText").Value);
            Assert.True(Shown(settings, "MainRoot/BtnCopy"));
            // With an id to show, the panel moves up by 110 and its background's lower edge
            // reaches 220 further down; logged out, both stay at zero.
            Assert.Equal((110f, new Vector2(0, -220)), (main.AnchoredPosition.Y, bg.OffsetMin));
        }
        else
        {
            Assert.Equal("", TextOf(settings, "IDText").Value);
            Assert.False(Shown(settings, "MainRoot/BtnCopy"));
            Assert.Equal((Vector2.Zero, Vector2.Zero), (main.AnchoredPosition, bg.OffsetMin));
        }

        Click(settings, "BtnLeft");
        Assert.True(player.Vibrate);
        Assert.Equal(Vibration(true), TextOf(settings, "TextLeft").Value);
        Assert.False(Shown(settings, "MainRoot/Bg/BtnLeft/Line0"));
        Click(settings, "BtnRight");
        Assert.False(settings.visible);
        Assert.Empty(Errors(world));
    }, login);

    [Theory]
    [InlineData("lo1IO0", "<color=#0000ffff>l</color><color=#0000ffff>o</color>1<color=#ff0000ff>I</color><color=#ff0000ff>O</color>0")]
    [InlineData("abc9", "abc9")]
    [InlineData("", "")]
    public void LettersThatLookLikeDigitsAreColoured(string id, string shown) => Assert.Equal(shown, SettingPopupWindow.ChangeStringColor(id));

    [Fact]
    public void SoundMusicAndVibrationChangesAreKeptInTheSave() => Run(OnlineBoot.Backend(), world =>
    {
        GameSave.Init(null);
        // The player data has to be registered with the save before SaveText, since the text must
        // carry it for the reload below.
        GameSave.RegisterData(PlayerCtr.Instance);
        var settings = Open(world, false);
        // The audio source takes the exact value as a fraction, 0.557, but the player keeps whole
        // numbers with the rest cut off: 55.7 is stored as 55, not 56.
        SliderOf(settings, "Slider-sound").Value = 55.7f;
        SliderOf(settings, "Slider-music").Value = 12.2f;
        Assert.Equal(0.557f, AudioManager.Instance.EffectSource.Volume, 4);
        Assert.Equal(0.122f, AudioManager.Instance.BgmSource.Volume, 4);
        Click(settings, "BtnLeft");
        var player = PlayerCtr.Instance.CurPlayer!;
        Assert.Equal((55, 12), (player.SoundVolume, player.MusicVolume));
        var vibrate = player.Vibrate;
        var saved = GameSave.SaveText();

        // All three values are changed after saving, so the final comparison can pass only if the
        // load brought the saved ones back.
        player.SoundVolume = 1;
        player.MusicVolume = 2;
        player.Vibrate = !vibrate;
        var loaded = false;
        GameSave.LoadSave(saved, () => loaded = true);
        Assert.True(loaded);
        // Fetched again through the controller, because loading may put another player object in
        // place of the one held above.
        var again = PlayerCtr.Instance.CurPlayer!;
        Assert.Equal((55, 12, vibrate), (again.SoundVolume, again.MusicVolume, again.Vibrate));
    });

    [Fact]
    public void TheInBattleFormPausesHidesTheMusicRowAndResumesAfterTheCountdown() => Run(OnlineBoot.Backend(), world =>
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        player.Vibrate = true;
        // Only the growth of this list is checked: one stamp is added on pausing and a second by
        // the time play has resumed.
        var cuts = BattleDataManager.Instance.recordCutStamp.Count;
        var settings = Open(world, true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(cuts + 1, BattleDataManager.Instance.recordCutStamp.Count);
        Assert.Equal((L.G(60009), L.G(60010)), (TextOf(settings, "TextLeft").Value, TextOf(settings, "TextRight").Value));
        Assert.False(Shown(settings, "MainRoot/Bg/MusicRow"));
        Assert.True(Shown(settings, "MainRoot/Bg/Btn-Vib"));
        Assert.Equal(Vibration(true), TextOf(settings, "TextVib").Value);

        Click(settings, "Btn-Vib");
        Assert.False(player.Vibrate);
        Assert.Equal(Vibration(false), TextOf(settings, "TextVib").Value);
        Assert.True(Shown(settings, "MainRoot/Bg/Btn-Vib/Line1"));
        // BtnLeft carries the text 60009 in this form, so the vibration mark on it must be off by
        // itself, even though vibration is now off.
        Assert.False(settings.transform!.Find("MainRoot/Bg/BtnLeft/Line0")!.SceneObject.ActiveSelf);

        Click(settings, "BtnRight");
        Assert.False(settings.visible);
        // Closing the window does not resume play at once; time stays at zero until the countdown
        // has run.
        Assert.Equal(0f, Time.TimeScale);
        world.StepUntil(() => Time.TimeScale == 1f, "play resumed", 400);
        Assert.Equal(cuts + 2, BattleDataManager.Instance.recordCutStamp.Count);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void QuittingInBattleClosesTheSettingsAndAsksTheQuitQuestionStillPaused() => Run(OnlineBoot.Backend(), world =>
    {
        var settings = Open(world, true);
        Click(settings, "BtnLeft");
        Assert.False(settings.visible);
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.ConfirmWindow));
        // Ten frames go by to show that closing the settings on the way to the question does not
        // start a countdown that lets play go on.
        world.StepFrames(10);
        Assert.Equal(0f, Time.TimeScale);
        var confirm = WindowManager.Instance.GetWinsByName(WindowName.ConfirmWindow)!;
        WindowPicture.AssertLaidOut(confirm.transform!.SceneObject, Screen.Width, Screen.Height);
        WindowPicture.Capture(world, "quit-confirm", Screen.Width, Screen.Height);
    });

    [Fact]
    public void TheCopyButtonPutsTheIdOnTheClipboardAndChecksTheMediaAccountAgain()
    {
        // Held in a local, since the test counts the calls this backend receives.
        var backend = OnlineBoot.Backend();
        Run(backend, world =>
        {
            // Starting the game may already have made such checks, so the click is measured as one
            // more than this count.
            var checks = backend.Calls.Count(c => c.Path == BackendRequest.MediaPath);
            var settings = Open(world, false);
            Click(settings, "BtnCopy");
            Assert.Equal(OnlineBoot.BackendOpenId, Application.Clipboard);
            world.StepFrames(3);
            Assert.Equal(checks + 1, backend.Calls.Count(c => c.Path == BackendRequest.MediaPath));
            // The id belongs on the clipboard only; it must not turn up in any log line.
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(OnlineBoot.BackendOpenId, StringComparison.Ordinal));
        });
    }
}
