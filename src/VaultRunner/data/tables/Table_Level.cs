namespace VaultRunner;

/// <summary>
/// A star gate of the level select, rows in rising <c>level</c>: from <c>level</c> up to the next
/// row's level, <c>needStar</c> total stars are needed; <c>isOpen</c> 1 opens one more group of five.
/// </summary>
[Serializable]
public class Table_Level
{
    public int level;
    public int needStar;
    public int isOpen;

    public int Level => level;
    public int NeedStar => needStar;
    public int IsOpen => isOpen;
}
