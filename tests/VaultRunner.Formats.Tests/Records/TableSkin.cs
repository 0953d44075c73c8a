/*
 * Holds one skin row; in the sample its three skill arrays have equal lengths.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TableSkin
{
    public int id;
    public int name;
    public int unlockType;
    public int unlockNum;
    public int chipId;
    public int[] skillType = [];
    public int[] skillNum = [];
    public int[] skillDesc = [];
}
