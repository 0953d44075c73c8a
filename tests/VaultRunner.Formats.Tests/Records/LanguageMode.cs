/*
 * Numbers its members 0 to 2 by position, so reordering changes stored values.
 */
namespace VaultRunner.Formats.Tests;

public enum LanguageMode
{
    English,
    SimplifiedChinese,
    TraditionalChinese,
}
