namespace VaultRunner;

/// <summary>
/// Texts by word id in the language taken from the player record once at start. Before
/// <see cref="Init"/> texts come in English. A missing id logs an error and gives empty text.
/// </summary>
public static class L
{
    private sealed class State
    {
        public LanguageMode curLang;
        public bool isInit;
        public PlayerModel? curPlayer;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

    /// <summary>Once: keeps the current player and its language (a later cloud save changes neither).</summary>
    public static void Init()
    {
        var s = Current;
        if (s.isInit)
        {
            return;
        }
        s.isInit = true;
        s.curPlayer = PlayerCtr.Instance.CurPlayer;
        s.curLang = s.curPlayer?.CurLanguage ?? LanguageMode.English;
    }

    /// <summary>The text of <paramref name="wordId"/>, each backslash-n pair turned into a line break.</summary>
    public static string G(int wordId) => GP(wordId).Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The text without resolving line breaks.</summary>
    public static string GP(int pathId) => LanguageConfigModel.Instance.GetLangConfig(pathId, Current.curLang) ?? "";

    public static void RefreshLang()
    {
        var s = Current;
        if (s.curPlayer is not null)
        {
            s.curLang = s.curPlayer.CurLanguage;
        }
    }
}
