/*
 * Checks the wheel window that gives the hero a trial skin at the start of a level. The toggle
 * chooses the way in: when off, the button starts the level at once with the first slot's skin;
 * when on, a video comes first and the wheel picks the skin. BuildLevel must run before the window
 * opens in the tests that start a level, because leaving the window starts the battle it prepared.
 * The last test breaks the layout and expects no spin.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Windows.WheelShopWorld;

namespace VaultRunner.Tests.Windows;

public class TurnplateWXWindowTests
{
    /// <summary>A small level built and waiting for its start, as the level start leaves it.</summary>
    private static void BuildLevel()
    {
        var record = BattleWorld.Record("Trial", "#####", "#.S.#", "#...#", "#.E.#", "#####");
        BattleDataManager.Instance.Init(new BattleInitData(3, false, null), BattleDataManager.PlayType.Normal);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, record, null);
    }

    private static Toggle Toggle(TurnplateWXWindow wheel) => wheel.transform!.Find("MainRoot/Root/Toggle")!.GetComponent<Toggle>()!;

    [Fact]
    public void WithTheToggleOffTheLevelStartsAtOnceWithTheFirstSlotsSkinOnTrial() => WheelShopWorld.Run(w =>
    {
        BuildLevel();
        var wheel = w.Open<TurnplateWXWindow>(WindowName.TurnplateWXWindow);
        var label = Widget<Text>(wheel.transform!, "TextFree");
        Assert.Equal(L.G(1102), label.Value);
        // Switching the toggle changes the button's text at once, without opening the window
        // again.
        Toggle(wheel).IsOn = false;
        Assert.Equal(L.G(1103), label.Value);

        Click(Widget<Button>(wheel.transform!, "Btn-Free"));
        Assert.False(wheel.visible);
        Assert.True(TempStoreManager.Instance.WxAdEnter);
        // The first slot holds skin 1004, and 1004 % 100 = 4. The use is counted for the player,
        // but no trial stays armed for a later level.
        Assert.Equal(4, BattleDataManager.Instance.SkinId);
        Assert.Equal(1, w.Player.GetSkinTryCount(1004));
        Assert.False(w.Player.HasTrySkin());
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void AfterTheVideoTheSpinPicksTheTrialSkinAndTheHeroStartsShielded() => WheelShopWorld.Run(w =>
    {
        AccountManager.Instance.IsVip = true;   // the video's grant comes at once
        BuildLevel();
        var wheel = w.Open<TurnplateWXWindow>(WindowName.TurnplateWXWindow);
        Click(Widget<Button>(wheel.transform!, "Btn-Free"));
        Assert.True(wheel.IsTurn);
        w.World.StepUntil(() => !wheel.IsTurn, "the wheel stopped", 300);
        Assert.True(wheel.visible);
        // The window stays for a moment after the wheel stops, so it is still visible above and
        // gone only after this wait.
        w.World.StepSeconds(0.6f);
        Assert.False(wheel.visible);
        // The stopped index looks up the slot's skin, so the check holds wherever the wheel lands.
        var skin = TurnplateWXWindow.slotSkins[wheel.CurAwardIndex];
        Assert.Equal(skin % 100, BattleDataManager.Instance.SkinId);
        Assert.Equal(1, w.Player.GetSkinTryCount(skin));
        var hero = BattleObjManager.Instance.heroCtr!;
        // The shield comes on some time after the hero is created, so it is waited for and not
        // checked at once.
        w.World.StepUntil(() => hero.ShieldOn, "the shield on", 300);
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void ALayoutShortOfSlotsIsAnErrorLineAndDoesNotSpin() => WheelShopWorld.Run(w =>
    {
        AccountManager.Instance.IsVip = true;
        var template = Resources.Load<SceneObject>(GlobalConfig.windowPath[WindowName.TurnplateWXWindow])!;
        // The slot is removed from the loaded template before the window opens, so the window is
        // built from it with five slots. Index 5 is the sixth.
        EngineObject.DestroyImmediate(template.Transform.Find("MainRoot/Bg/Turnplate")!.GetChild(5).SceneObject);
        var wheel = w.Open<TurnplateWXWindow>(WindowName.TurnplateWXWindow);
        Assert.Contains(w.Errors, e => e.Contains("has 5 of its 6 slots", StringComparison.Ordinal));
        Click(Widget<Button>(wheel.transform!, "Btn-Free"));
        // VIP grants the video at once, so a missing video cannot be what keeps the wheel still.
        Assert.False(wheel.IsTurn);
        Assert.True(wheel.visible);
    });
}
