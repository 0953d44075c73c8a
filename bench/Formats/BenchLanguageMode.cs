/*
 * Language choice stored in the player record, where the field starts as SimplifiedChinese, not as
 * the zero value English.
 */
namespace VaultRunner.Bench;

public enum BenchLanguageMode
{
    English,
    SimplifiedChinese,
    TraditionalChinese,
}
