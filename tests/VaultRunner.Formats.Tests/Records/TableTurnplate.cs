/*
 * Holds one turnplate row, with counts as floats to allow fractions.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TableTurnplate
{
    public int id;
    public float[] itemCount = [];
    public int weight;
    public int mul;
}
