using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// The three windows drawn at the phone sizes in both languages, as the player sees them (a native
/// ad shown, so the panel is lifted): every text and button lies on screen, every text fits its box
/// and the frame draws. The pictures are
/// written to the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
/// </summary>
public class RewardWindowPictureTests
{
    public static TheoryData<string, LanguageMode, int, int> Cases() => WindowPicture.InBothLanguagesAtPhoneSizes("reward", "gold", "energy", "box");

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextAndButtonLiesOnScreenAndEveryTextFitsItsBox(string window, LanguageMode language, int width, int height) => Run(w =>
    {
        Player.CurLanguage = language;
        L.RefreshLang();
        BaseWindow shown = window switch
        {
            "reward" => Manager.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { new(2103, 12) }, 2)!,
            "gold" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, true)!,
            "energy" => Manager.OpenWindow(WindowName.GoldAndEnergyWindow, false)!,
            _ => Manager.OpenWindow(WindowName.EnergyBoxWindow, (Action?)null)!,
        };
        w.World.StepSeconds(0.5f);
        WindowPicture.Capture(w.World, $"{window}-{language}-{width}x{height}", width, height);
        WindowPicture.AssertLaidOut(shown.transform!.SceneObject, width, height);
        Assert.True(w.Errors.Length == 0, w.Errors);
    }, width, height);
}
