/*
 * Checks the window shown before a level: which video offer it makes, and how leaving it starts
 * the battle. The first tests only open the window in WindowWorld.Run and read its texts and
 * icons, after setting the play mode, level or trial skin that the offer depends on. The later
 * ones call Built inside BattleWorld.Run, which prepares a level without a hero. Leaving the
 * window creates the hero, so heroCtr tells whether the battle has begun.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Windows.WindowWorld;

namespace VaultRunner.Tests.Windows;

public class LevelStartWindowTests
{
    private static readonly string[] room =
    [
        "#####",
        "#...#",
        "#.S.#",
        "#...#",
        "#####",
    ];

    private static LevelStartWindow Open() => (LevelStartWindow)WindowManager.Instance.OpenWindow(WindowName.LevelStartWindow)!;

    /// <summary>
    /// Single makes a missing or repeated name fail, but the sprite itself may be null, so a caller
    /// comparing two sprites must also rule out two nulls.
    /// </summary>
    private static Sprite? SpriteAt(Transform root, string name) =>
        root.SceneObject.GetComponentsInChildren<Image>(true).Single(i => i.SceneObject.Name == name).Sprite;

    private static Transform Find(Transform root, string name) =>
        root.SceneObject.GetComponentsInChildren<Transform>(true).Single(t => t.SceneObject.Name == name);

    [Theory]
    // the previews are drawn in the heroes' own colours: never tinted black into a silhouette
    [InlineData(1000, UIColorType.White)]
    [InlineData(1007, UIColorType.White)]
    [InlineData(1012, UIColorType.White)]
    [InlineData(1001, UIColorType.Normal)]
    [InlineData(1003, UIColorType.White)]
    public void TheTrialSkinOfferShowsTheSkinInItsColourWithItsShield(int skinId, UIColorType colour) => Run((world, player) =>
    {
        // the only skin the table offers
        ConfigReader.configData!.Table_Skin = [.. ConfigReader.configData.Table_Skin.Where(s => s.id == skinId)];
        // The level number goes into the title, which is expected to show 7 below.
        BattleDataManager.Instance.CurLvl = 7;
        var window = Open();
        var root = window.transform!;
        Assert.Equal(skinId, window.CurTrySkinId);
        Assert.Equal(UIUtil.CombineText(L.G(40001), "7"), TextAt(root, "MainRoot/Title"));
        Assert.Equal(L.G(40002), TextAt(Find(root, "LeftBtn"), "TextL"));
        Assert.Equal("", TextAt(root, "MainRoot/Desc"));
        var chip = Find(root, "Chip");
        Assert.True(chip.Parent!.SceneObject.ActiveSelf && Find(root, "Shield").SceneObject.ActiveSelf);
        Assert.Same(Resources.Load<Sprite>(LevelStartWindow.SkinIcon(skinId)), chip.GetComponent<Image>()!.Sprite);
        // A wrong icon path could load null on both sides and still pass the comparison above, so
        // the sprite must also exist.
        Assert.NotNull(chip.GetComponent<Image>()!.Sprite);
        Assert.Equal(colour, chip.GetComponent<UIColorControl>()!.colorType);
        Assert.Same(Resources.Load<Sprite>("UISprite/SkillIcon/PlusIcon"), SpriteAt(root, "Add"));
        Assert.Same(Resources.Load<Sprite>("UISprite/SkillIcon/ShieldIcon"), SpriteAt(root, "Shield"));
        // the default remote configuration: the lower close button alone, the buttons in template order
        Assert.True(Find(root, "Btn_Close").SceneObject.ActiveSelf);
        Assert.False(Find(root, "Btn-Close").SceneObject.ActiveSelf);
        Assert.Equal(0, Find(root, "LeftBtn").GetSiblingIndex());
        Assert.Equal(1, Find(root, "Btn_Close").GetSiblingIndex());
        Assert.True(Shown(root, "MainRoot/Title/StarRoot"));
        Assert.Equal(1, Time.TimeScale);   // the start window does not pause
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithATrialSkinArmedTheOfferIsBeansToCoins() => Run((world, player) =>
    {
        // Set before the window opens, because the offer is chosen on opening: a player who
        // already has a trial skin is offered beans to coins instead of another skin.
        player.SetTrySkinId(1003);
        var root = Open().transform!;
        Assert.Equal(L.G(40003), TextAt(Find(root, "LeftBtn"), "TextL"));
        Assert.Equal(L.G(40012), TextAt(root, "MainRoot/Desc"));
        // The skin preview and the shield belong to the skin offer alone, so both must be hidden
        // here.
        Assert.False(Find(root, "Chip").Parent!.SceneObject.ActiveSelf);
        Assert.False(Find(root, "Shield").SceneObject.ActiveSelf);
        Assert.Same(Resources.Load<Sprite>("UISprite/SkillIcon/BeanToCoinIcon"), SpriteAt(root, "Add"));
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void InTheEndlessModeTheTitleIsTheChallengeWithTheBestScoreAndNoStars() => Run((world, player) =>
    {
        BattleDataManager.Instance.curPlayType = BattleDataManager.PlayType.EndLess;
        // The best score is read when the window opens, so it is set first. It follows the text
        // and a colon, as in ": 120".
        TempStoreManager.Instance.CurBestScore = 120;
        var root = Open().transform!;
        Assert.Equal(L.G(10004), TextAt(root, "MainRoot/Title"));
        Assert.False(Shown(root, "MainRoot/Title/StarRoot"));
        Assert.Equal(L.G(10009) + ": 120", TextAt(root, "MainRoot/EndlessDesc"));
        Assert.Empty(Errors(world));
    });

    /// <summary>A built level that has not started, its start window open.</summary>
    private static LevelStartWindow Built(World world)
    {
        // The UI root and the battle's data, resources and objects are set up before the window
        // opens. No hero exists after this, so a hero found later was created by leaving the
        // window.
        UIRoot.Init();
        BattleDataManager.Instance.Init(new BattleInitData(3, false, null), BattleDataManager.PlayType.Normal);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, BattleWorld.Record("LvlPrefab_3", room), null);
        return Open();
    }

    [Fact]
    public void LeavingWithoutTheVideoStartsTheBattleOnceAndAnArmedSkinBringsALastingShield() => BattleWorld.Run(world =>
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        // The skin is armed before the level is built, so closing the window without a video
        // should use it for this battle.
        player.SetTrySkinId(1003);
        var window = Built(world);
        Assert.Null(BattleObjManager.Instance.heroCtr);
        ButtonAt(Find(window.transform!, "Btn_Close").Parent!, "Btn_Close").OnClick.Invoke();
        Assert.False(window.visible);
        var hero = BattleObjManager.Instance.heroCtr!;
        // A battle skin is the last two digits of the table id: 1003 % 100 = 3. The trial is used
        // up by the start, so the player no longer holds one.
        Assert.Equal(3, BattleDataManager.Instance.SkinId);
        Assert.False(player.HasTrySkin());
        Assert.True(hero.ShieldOn);
        // No timer coroutine runs for the shield, so it does not end by itself.
        Assert.Null(hero.shieldCor);
        window.CloseCallBack();   // a second way out starts nothing again
        Assert.Same(hero, BattleObjManager.Instance.heroCtr);
        // The battle starts with the hero's movement locked, and the test waits for the release so
        // that errors during the opening are caught too.
        BattleWorld.StepUntil(world, () => hero is { LockMove: false });
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void TheTrialSkinVideoPlaysThisLevelWithThatSkinAndItsShield() => BattleWorld.Run(world =>
    {
        AccountManager.Instance.IsVip = true;   // the grant comes at once
        var window = Built(world);
        // Read before the click, while the window still shows the offer that is about to be
        // accepted.
        var offered = window.CurTrySkinId;
        ButtonAt(Find(window.transform!, "LeftBtn").Parent!, "LeftBtn").OnClick.Invoke();
        Assert.False(window.visible);
        Assert.Equal(offered % 100, BattleDataManager.Instance.SkinId);
        // The skin comes from the offer and not from an armed trial, and its use is counted once
        // for the player.
        Assert.Equal(1, PlayerCtr.Instance.CurPlayer!.GetSkinTryCount(offered));
        Assert.True(BattleObjManager.Instance.heroCtr!.ShieldOn);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithNoVideoReadyTheWindowStaysAndNothingStarts() => BattleWorld.Run(world =>
    {
        var window = Built(world);
        // Neither VIP nor a ready video is set up here, so the click can grant nothing: the tip
        // appears, the window stays and no hero is created.
        ButtonAt(Find(window.transform!, "LeftBtn").Parent!, "LeftBtn").OnClick.Invoke();
        Assert.True(window.visible);
        Assert.Null(BattleObjManager.Instance.heroCtr);
        Assert.Equal(L.G(1047), Tips.Instance.newTips!.Transform.GetChild(0).Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Empty(Errors(world));
    });
}
