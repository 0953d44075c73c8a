namespace VaultRunner;

/// <summary>Static operations shared by the battle and endless managers; other subsystems add theirs.</summary>
public static partial class Util
{
    /// <summary><paramref name="curList"/> emptied, or a new empty list when absent.</summary>
    public static List<T> ResetList<T>(List<T>? curList)
    {
        if (curList is null)
        {
            return new List<T>();
        }
        curList.Clear();
        return curList;
    }

    /// <summary><paramref name="curDic"/> emptied, or a new empty map when absent.</summary>
    public static Dictionary<int, List<T>> ResetList<T>(Dictionary<int, List<T>>? curDic)
    {
        if (curDic is null)
        {
            return new Dictionary<int, List<T>>();
        }
        curDic.Clear();
        return curDic;
    }

    /// <summary>An error line for one cause met <paramref name="count"/> times: the line itself once, then how many times.</summary>
    public static string Counted(string line, int count) =>
        count == 1 ? line : line + " (" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times)";
}
