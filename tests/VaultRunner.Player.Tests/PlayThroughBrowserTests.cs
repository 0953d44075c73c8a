using System.Globalization;
using VaultRunner.Engine;

using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A person's play in the page, by the mouse alone: the home window, the level list, the level
/// start, a level won by drags, the result and back home; the wheel and the skin shop on the way.
/// Every tap goes to the middle of the named widget as the page shows it.
/// </summary>
public class PlayThroughBrowserTests
{
    /// <summary>Level 1 from the level list: its start window, its solution as drags, the result, home.</summary>
    private static async Task PlayLevelOne(InPage play, bool shots)
    {
        await play.TapUntil(() => Shown(WindowName.LevelStartWindow), "the level-start window", WindowName.BattleWindow, "Level 1");
        if (shots)
        {
            await play.Shot("level-start");
        }
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        // level 1's solution is one swipe up
        await play.Swipe("up");
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "the result window");
    }

    [ChromiumFact]
    public async Task LevelOneFromTheHomeWindowToTheResultAndBackHomeWithTheShownGold()
    {
        var shots = ShotFolder(nameof(LevelOneFromTheHomeWindowToTheResultAndBackHomeWithTheShownGold));
        await using var play = await InPage.OpenAsync(shots);
        await play.Shot("home");
        await play.Shot("level-list");
        var before = await play.Read(Gold);

        await PlayLevelOne(play, shots: true);
        Assert.True(await play.Read(() => BattleDataManager.Instance.CurWin), "level 1 won");
        // the gold of the level shows once the result's stars have lit
        await play.Until(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount").StartsWith('+'), "the level's gold on the result");
        var shown = int.Parse((await play.Read(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount")))[1..], CultureInfo.InvariantCulture);
        Assert.True(shown > 0, "the result shows the level's gold");
        await play.Shot("result");

        await play.Tap(WindowName.WinAndLoseWindow, "Btn_Close");
        await play.Until(() => Shown(WindowName.CommonRewardWindow), "the reward pop-up");
        Assert.Equal(shown.ToString(CultureInfo.InvariantCulture), (await play.Read(() => TextIn(WindowName.CommonRewardWindow, "Count"))).TrimStart('x', '×', '+'));
        await play.Tap(WindowName.CommonRewardWindow, "Btn_Close", "Btn-Close");
        await play.Until(() => Shown(WindowName.StickWindow) && !Shown(WindowName.CommonRewardWindow), "back at the home window");
        Assert.Equal(before + shown, await play.Read(Gold));
        Assert.Equal(2, await play.Read(() => PlayerCtr.Instance.CurPlayer!.CurLvl));
    }

    [ChromiumFact]
    public async Task TheWheelSpinsAndABoughtSkinIsTheHerosInTheNextLevel()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(TheWheelSpinsAndABoughtSkinIsTheHerosInTheNextLevel)));

        // the wheel from the home window: the day's free spin turns it and its prize pops up
        await play.TapUntil(() => Shown(WindowName.TurnplateWindow), "the lucky wheel", WindowName.StickWindow, "Btn-BoxSmall");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Free");
        await play.Until(() => Shown(WindowName.CommonRewardWindow), "the wheel's prize");
        Assert.Equal(0, await play.Read(() => PlayerCtr.Instance.CurPlayer!.FreeTurnplate));
        await play.Shot("wheel-prize");
        await play.Tap(WindowName.CommonRewardWindow, "Btn_Close", "Btn-Close");
        await play.Until(() => !Shown(WindowName.CommonRewardWindow), "the prize taken");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => !Shown(WindowName.TurnplateWindow), "the wheel closed");

        // the skin tab: skin 1001 is bought for 500 gold, then chosen
        await play.Session.Inspect(_ => PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 600));
        var gold = await play.Read(Gold);
        await play.TapUntil(() => Shown(WindowName.SkinWindow), "the skin tab", WindowName.StickWindow, "Btn-ToSkin");
        var row = await play.Read(() => Opened(WindowName.SkinWindow)!.transform!.SceneObject.GetComponentsInChildren<SkinItem>().FindIndex(r => r.SkinData!.id == 1001));
        Assert.True(row >= 0);
        await play.TapUntil(() => PlayerCtr.Instance.CurPlayer!.Gold == gold - 500, "the skin bought for 500 gold", () => TapRowButton(play, row));
        await play.CloseAdverts();
        await play.Shot("skin-bought");
        // a bought skin is chosen by a second tap on its button
        await play.TapUntil(() => PlayerCtr.Instance.CurPlayer!.CurSelectSkin == 1001, "the skin chosen", () => TapRowButton(play, row));

        // the next level shows the hero in it
        await play.TapUntil(() => Shown(WindowName.BattleWindow), "the level tab", WindowName.StickWindow, "Btn-ToBattle");
        await PlayLevelOne(play, shots: false);
        Assert.Equal("Character01(Clone)", await play.Read(() => BattleObjManager.Instance.heroCtr!.SceneObject.Name));
        await play.Shot("skin-in-level");
    }

    /// <summary>Clicks the button of the n-th skin row, once the list shows it.</summary>
    private static Task TapRowButton(InPage play, int row) => play.TapAt(() =>
    {
        var item = Opened(WindowName.SkinWindow)!.transform!.SceneObject.GetComponentsInChildren<SkinItem>()[row];
        if (FindShown(item.Transform, "BtnControl") is not RectTransform button)
        {
            return null;
        }
        // inside the list's view, clear of the home window's bars
        return Uncovered(button) is { Y: > 0.15f and < 0.85f } at ? at : null;
    }, "the skin row's button in view");
}
