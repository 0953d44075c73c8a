using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The run store: flags and values handed between windows and the battle during one run; never
/// saved, so a run starts from zero, false or none.
/// </summary>
public sealed class TempStoreManager : Singleton<TempStoreManager>
{
    private List<string> ModelDataInit { get; set; } = new();

    /// <summary>A level entry is under way; a second tap is refused.</summary>
    public bool IsClickEnterLevel { get; set; }

    public int CurBestScore { get; set; }

    public int CurRank { get; set; }

    /// <summary>Revives left in the endless run.</summary>
    public int CurRevivalTimes { get; set; }

    public Transform? GridRoot { get; set; }

    /// <summary>Id of the community map being played.</summary>
    public int EditorMapId { get; set; }

    /// <summary>The community listing (<c>EditorMapInfoData</c>) of the map being played.</summary>
    public object? EditorMapInfo { get; set; }

    public int CurMainToggleIndex { get; set; }

    public bool HasEditorMapMode { get; set; }

    public bool HasTurnPlateTry { get; set; }

    public int LevelStartCount { get; set; }

    public bool WxAdEnter { get; set; }

    /// <summary>The hero moves by itself and swipes are ignored.</summary>
    public bool IsAutoOn { get; set; }

    public bool EnterSpecialLevel { get; set; }

    public int CityModeLevel { get; set; }

    public int CityModeRank { get; set; }

    /// <summary>Start-up step 4: resets part of the store; the other values keep theirs.</summary>
    public void Init()
    {
        CurMainToggleIndex = 0;
        ModelDataInit = new List<string>();
        LevelStartCount = 0;
        WxAdEnter = false;
        EnterSpecialLevel = false;
        HasTurnPlateTry = false;
    }

    /// <summary>A once-per-run latch: false the first time a name is asked after <see cref="Init"/>, true later.</summary>
    public bool JudgeModelInit(string name)
    {
        if (ModelDataInit.Contains(name))
        {
            return true;
        }
        ModelDataInit.Add(name);
        return false;
    }
}
