using VaultRunner.Engine;
using VaultRunner.Tests.Windows;
using static VaultRunner.Tests.Editor.PopupWorld;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The four popups drawn at the phone sizes in both languages: every text and button lies on
/// screen, every text fits its box, and the frame draws without an error line. The pictures are
/// written to the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
/// </summary>
public class PopupPictureTests
{
    public static TheoryData<WindowName, LanguageMode, int, int> Cases() => WindowPicture.InBothLanguagesAtPhoneSizes(WindowName.EditorConfirmWindow, WindowName.EditorFinishWindow, WindowName.EditorLevelSuccessWindow, WindowName.EditorLevelFailWindow);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextAndButtonLiesOnScreenAndEveryTextFitsItsBox(WindowName window, LanguageMode language, int width, int height) => Run(Backend_(), w =>
    {
        Player.CurLanguage = language;
        L.RefreshLang();
        var shown = window switch
        {
            WindowName.EditorConfirmWindow => Manager.OpenWindow(WindowName.EditorConfirmWindow, (Action)(() => { }), (Action)(() => { }), L.G(1075), L.G(1076), L.G(1077)),
            WindowName.EditorFinishWindow => Manager.OpenWindow(WindowName.EditorFinishWindow, CommunityMapTextTests.EditorMap(), 3),
            _ => Manager.OpenWindow(window, MapId),
        };
        Assert.NotNull(shown);
        w.World.StepSeconds(0.5f);
        WindowPicture.Capture(w.World, $"{window}-{language}-{width}x{height}", width, height);
        var root = shown.transform!.SceneObject;
        // the popup's mask covers the whole screen and more
        WindowPicture.AssertLaidOut(root, width, height, o => o.Name != "Mask-Pop");
        foreach (var text in root.GetComponentsInChildren<Text>(false))
        {
            Assert.DoesNotMatch("^[0-9]+$", text.Value); // a word id left untranslated
        }
        Assert.True(!w.Errors.Any(), string.Join("\n", w.Errors));
    }, width: width, height: height);
}
