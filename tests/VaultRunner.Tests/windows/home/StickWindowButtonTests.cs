/*
 * Invokes the buttons of the home window by their paths and checks the three things a tap can
 * change: the player's energy, the windows recorded in opened, and whether the home window stays
 * visible. Remote settings and player state are set before OpenHome, since the window decides on
 * showing which buttons appear. The other tests cover what showing the window itself resets or
 * starts, and what happens when a target window is not registered.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.HomeWorld;

namespace VaultRunner.Tests.Windows;

public class StickWindowButtonTests
{
    private static void Click(StickWindow home, string path) => Widget<Button>(home, path).OnClick.Invoke();

    /// <summary>
    /// The price is 3. With 2 nothing is spent and the offer opens; 3 is just enough and leaves 0;
    /// 40 leaves 37.
    /// </summary>
    [Theory]
    [InlineData(2, true, 2)]
    [InlineData(3, false, 0)]
    [InlineData(40, false, 37)]
    public void TheSpecialLevelButtonStartsOneOfTheSpecialLevelsForThreeEnergy(int energy, bool offer, int energyAfter) => Run((world, opened) =>
    {
        SetEnergy(energy);
        var home = OpenHome();
        // Zero serves as a marker: if it is still there after the tap, no level was chosen.
        BattleDataManager.Instance.CurLvl = 0;

        Click(home, "LowerPart/BtnsOtherWx/Btn-Mode-Dg");

        Assert.Equal(energyAfter, Player.Energy);
        // The offer window takes a bool: false for energy, true for gold, as the two add buttons
        // show further down.
        Assert.Equal(offer, opened.All.Any(o => o.name == WindowName.GoldAndEnergyWindow && o.data is false));
        Assert.Equal(offer, home.visible);
        Assert.Equal(!offer, TempStoreManager.Instance.IsClickEnterLevel);
        if (offer)
        {
            Assert.Equal(0, BattleDataManager.Instance.CurLvl);
        }
        else
        {
            // Which of the special levels gets picked is left open; the test only demands one from
            // the list.
            Assert.Contains(BattleDataManager.Instance.CurLvl, StickWindow.specialLevels);
            Assert.Equal(BattleDataManager.PlayType.Normal, BattleDataManager.Instance.curPlayType);
        }
    });

    /// <summary>
    /// Same threshold of 3 as the special levels, but passing it costs nothing here, so the energy
    /// must read the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheCityButtonOnlyChecksTheEnergy(int energy, bool cityOpens) => Run((world, opened) =>
    {
        SetEnergy(energy);
        var home = OpenHome();
        Click(home, "LowerPart/BtnsOtherWx/Btn-Mode-Qg");
        Assert.Equal(energy, Player.Energy);
        Assert.Equal(cityOpens, opened.Count(WindowName.CityModeWindow) == 1);
        Assert.Equal(!cityOpens, opened.Count(WindowName.GoldAndEnergyWindow) == 1);
        Assert.True(home.visible);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCommunityButtonShowsWithTheMapModeAndIsGatedRemotely(bool editOn) => Run((world, opened) =>
    {
        // Two switches work at different moments: the map mode decides on showing whether the
        // button appears, the remote flag only what a tap does. With the flag off the button is
        // therefore still visible.
        TempStoreManager.Instance.HasEditorMapMode = true;
        CloudConfigManager.configData.openEditFunction = editOn;
        var home = OpenHome();
        var community = Widget<Button>(home, "LowerPart/BtnsOtherWx/Btn-Mode-Zc");
        Assert.True(community.SceneObject.ActiveSelf);
        community.OnClick.Invoke();
        Assert.Equal(editOn, opened.Count(WindowName.MainEditorWindow) == 1);
        // With the flag on both sides are null and the check passes trivially; the tip text is
        // compared only when the flag is off.
        Assert.Equal(editOn ? null : L.G(1099), editOn ? null : Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.GetComponent<Text>()?.Value);
    });

    [Fact]
    public void TheOtherButtonsOpenTheirWindowsAndTheEditorButtonStaysHidden() => Run((world, opened) =>
    {
        TempStoreManager.Instance.HasEditorMapMode = false;
        var home = OpenHome();
        Assert.False(home.transform!.Find("LowerPart/BtnsOtherWx/Btn-Mode-Zc")!.SceneObject.ActiveSelf);
        Assert.False(home.transform.Find("LowerPart/BtnsOtherWx/Btn-Edit")!.SceneObject.ActiveSelf);
        Assert.False(home.transform.Find("LowerPart/BtnsOther")!.SceneObject.ActiveSelf);
        Assert.Equal(L.G(1106), Widget<Text>(home, "LowerPart/BtnsOtherWx/Btn-Mode-Dg/Text").Value);
        Click(home, "TopPart/Btn-Setting");
        Click(home, "LowerPart/BtnsOtherWx/Btn-BoxSmall");
        Click(home, "LowerPart/BtnsOtherWx/Btn-Code");
        Click(home, "TopPart/GoldBg/Btn-Add-Gold");
        // Gold and energy share one window, so it is closed in between to let the second tap open
        // it afresh with its own data.
        WindowManager.Instance.CloseWindow(WindowName.GoldAndEnergyWindow, true);
        Click(home, "TopPart/EnergyBg/Btn-Add-Energy");
        // The level tab opens together with the home window, without a tap, so it is left out of
        // the comparison.
        var shown = opened.All.Where(o => o.name != WindowName.BattleWindow).Select(o => (o.name, o.data)).ToArray();
        Assert.Equal(
            [(WindowName.SettingPopupWindow, (object?)false), (WindowName.TurnplateWindow, null), (WindowName.BonusWindow, null),
             (WindowName.GoldAndEnergyWindow, true), (WindowName.GoldAndEnergyWindow, false)],
            shown);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void AButtonWhoseWindowIsNotBuiltOnlyLogsTheWindowManagersError() => Run((world, opened) =>
    {
        var home = OpenHome();
        WindowManager.Instance.windowDic.Remove(WindowName.TurnplateWindow);
        Click(home, "LowerPart/BtnsOtherWx/Btn-BoxSmall");
        // Comparing the whole list proves that the failed opening logs one line and causes no
        // follow-up error.
        Assert.Equal(["Open Error! No such windowName: TurnplateWindow"], Errors(world));
        Assert.True(home.visible);
    });

    [Fact]
    public void ShowingStartsTheMusicThePacingClockAndClearsTheRunFlags() => Run((world, opened) =>
    {
        // Both flags are raised first, since otherwise their being false afterwards would prove
        // nothing.
        TempStoreManager.Instance.IsAutoOn = true;
        TempStoreManager.Instance.EnterSpecialLevel = true;
        Assert.False(InterTools.Instance!.isInit);
        OpenHome();
        Assert.True(InterTools.Instance.isInit);
        Assert.False(TempStoreManager.Instance.IsAutoOn);
        Assert.False(TempStoreManager.Instance.EnterSpecialLevel);
        Assert.Equal("MainBGM", world.GetService<AudioService>().History.Last(e => e.Kind == AudioEventKind.Play).ClipName);
        Seconds(world, 1);
        // Slightly under the full second that was stepped, to leave room for frame timing.
        Assert.True(InterTools.Instance.curDuration > 0.9f);
    });

    [Fact]
    public void ATrialSkinForAVideoHidesItsButton() => Run((world, opened) =>
    {
        AccountManager.Instance.IsVip = true;   // the grant comes at once, without a video
        var home = OpenHome();
        var trySkin = Widget<Button>(home, "LowerPart/BtnsOtherWx/Btn-TrySkin");
        Assert.True(trySkin.SceneObject.ActiveSelf);
        trySkin.OnClick.Invoke();
        Assert.True(Player.HasTrySkin());
        // The button goes within the same call as the grant, with no frame stepped in between.
        Assert.False(trySkin.SceneObject.ActiveSelf);
    });
}
