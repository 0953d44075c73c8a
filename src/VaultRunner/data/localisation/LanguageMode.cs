namespace VaultRunner;

/// <summary>Language of the player's texts; both Chinese modes show the simplified-Chinese column.</summary>
public enum LanguageMode
{
    English = 0,
    简体中文 = 1,
    繁体中文 = 2,
}
