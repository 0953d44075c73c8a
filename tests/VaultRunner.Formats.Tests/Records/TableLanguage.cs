/*
 * Holds one text row, whose two language texts may be null.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TableLanguage
{
    public int id;
    public string? simpChinese;
    public string? english;
}
