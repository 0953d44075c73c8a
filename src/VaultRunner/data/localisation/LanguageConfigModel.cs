namespace VaultRunner;

/// <summary>The language rows by word id, registered once at start while the player record is at <c>Login</c>.</summary>
public sealed class LanguageConfigModel : Singleton<LanguageConfigModel>
{
    private readonly Dictionary<int, Table_Language> langConfigDic = new();
    private bool isInit;

    public bool IsInit => isInit;

    /// <summary>Registers one row (replacing a row of the same id); the last row passes <paramref name="isFinished"/>.</summary>
    public void Add(Table_Language langConfig, bool isFinished)
    {
        if (isInit)
        {
            return;
        }
        if (PlayerCtr.Instance.CurStage == PlayerCurStage.Login)
        {
            langConfigDic[langConfig.id] = langConfig;
        }
        if (isFinished)
        {
            isInit = true;
        }
    }

    /// <summary>Both Chinese modes read the simplified-Chinese column, every other mode the English one.</summary>
    public string? GetLangConfig(int id, LanguageMode curLang)
    {
        if (!langConfigDic.TryGetValue(id, out var row))
        {
            Debugger.LogError(string.Format("没有找到{0}这个语言的基础信息  请检查配置档", id));
            return null;
        }
        return curLang is LanguageMode.简体中文 or LanguageMode.繁体中文 ? row.simpChinese : row.english;
    }

    /// <summary>Start-up step 2: every row in table order, the last one finishing.</summary>
    public static void RegisterAll(Table_Language[] rows)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            Instance.Add(rows[i], i == rows.Length - 1);
        }
    }
}
