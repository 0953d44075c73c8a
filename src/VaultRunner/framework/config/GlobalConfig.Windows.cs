namespace VaultRunner;

public sealed partial class GlobalConfig
{
    /// <summary>Resource path of every window's template; <see cref="WindowName.NullWindow"/> has none.</summary>
    public static readonly IReadOnlyDictionary<WindowName, string> windowPath = new Dictionary<WindowName, string>
    {
        [WindowName.BonusWindow] = "UI/Prefabs/SettingPopupWindow/BonusWindow",
        [WindowName.BattleWindow] = "UI/Prefabs/MainWindow/BattleWindow",
        [WindowName.StickWindow] = "UI/Prefabs/MainWindow/StickWindow",
        [WindowName.SkinWindow] = "UI/Prefabs/SkinWindow/SkinWindow",
        [WindowName.UpgradeWindow] = "UI/Prefabs/UpgradeWindow/UpgradeWindow",
        [WindowName.TurnplateWXWindow] = "UI/Prefabs/TurnplateWindow/TurnplateWXWindow",
        [WindowName.InBattleWindow] = "UI/Prefabs/Battle/InBattleWindow",
        [WindowName.RecordWindow] = "UI/Prefabs/ResultWindow/RecordWindow",
        [WindowName.SettingPopupWindow] = "UI/Prefabs/SettingPopupWindow/SettingPopupWindow",
        [WindowName.ConfirmWindow] = "UI/Prefabs/SettingPopupWindow/ConfirmWindow",
        [WindowName.ChallengeWindow] = "UI/Prefabs/ChallengeWindow/ChallengeWindow",
        [WindowName.RankWindow] = "UI/Prefabs/ChallengeWindow/RankWindow",
        [WindowName.ChallengeResultWindow] = "UI/Prefabs/ChallengeWindow/ChallengeResultWindow",
        [WindowName.MakerWindow] = "UI/Prefabs/Battle/MakerWindow",
        [WindowName.MainEditorWindow] = "UI/Prefabs/MapEditorWindow/MainEditorWindow",
        [WindowName.EditorFinishWindow] = "UI/Prefabs/MapEditorWindow/EditorFinishWindow",
        [WindowName.EditorLevelFailWindow] = "UI/Prefabs/MapEditorWindow/EditorLevelFailWindow",
        [WindowName.EditorLevelSuccessWindow] = "UI/Prefabs/MapEditorWindow/EditorLevelSuccessWindow",
        [WindowName.WaitingWindow] = "UI/Prefabs/MapEditorWindow/WaitingWindow",
        [WindowName.EditorConfirmWindow] = "UI/Prefabs/MapEditorWindow/EditorConfirmWindow",
        [WindowName.WXAuthDenyWindow] = "UI/Prefabs/ChallengeWindow/WXAuthDenyWindow",
        [WindowName.CityModeWindow] = "UI/Prefabs/MapEditorWindow/CityModeWindow",
        [WindowName.CityModeResultWindow] = "UI/Prefabs/MapEditorWindow/CityModeResultWindow",
        [WindowName.ItemAndRevivalWindow] = "UI/Prefabs/PopWindow/ItemAndRevivalWindow",
        [WindowName.TurnplateWindow] = "UI/Prefabs/TurnplateWindow/TurnplateWindow",
        [WindowName.EnergyBoxWindow] = "UI/Prefabs/PopWindow/EnergyBoxWindow",
        [WindowName.LevelStartWindow] = "UI/Prefabs/PopWindow/LevelStartWindow",
        [WindowName.LuckyBoxWindow] = "UI/Prefabs/ResultWindow/LuckyBoxWindow",
        [WindowName.CommonRewardWindow] = "UI/Prefabs/PopWindow/CommonRewardWindow",
        [WindowName.GoldAndEnergyWindow] = "UI/Prefabs/PopWindow/GoldAndEnergyWindow",
        [WindowName.WinAndLoseWindow] = "UI/Prefabs/ResultWindow/WinAndLoseWindow",
    }.AsReadOnly();
}
