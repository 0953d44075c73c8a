namespace VaultRunner;

/// <summary>
/// A skin. <c>unlockType</c>: 2 gold price, 3 levels played with it on trial, 4 and 7 count of the
/// item <c>chipId</c>, 5 levels passed, 6 total stars; <c>unlockNum</c> the amount needed. Skill k:
/// <c>skillType[k]</c> = PropsType value + 1, <c>skillNum[k]</c> its percent bonus,
/// <c>skillDesc[k]</c> the word id of its description ("^" takes the number).
/// </summary>
[Serializable]
public class Table_Skin
{
    public int id;
    public int name;
    public int unlockType;
    public int unlockNum;
    public int chipId;
    public int[] skillType = [];
    public int[] skillNum = [];
    public int[] skillDesc = [];

    public int Id => id;
    public int Name => name;
    public int UnlockType => unlockType;
    public int UnlockNum => unlockNum;
    public int ChipId => chipId;
    public int[] SkillType => skillType;
    public int[] SkillNum => skillNum;
    public int[] SkillDesc => skillDesc;
}
