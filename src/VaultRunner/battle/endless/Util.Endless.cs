using System.Collections.Frozen;
using System.Globalization;

namespace VaultRunner;

// The endless piece picker: which record each new piece is, without repeats within a run.
public static partial class Util
{
    public const string MidPieceName = "LvlPrefab_Mid_1";

    /// <summary>Pieces per difficulty; difficulty 1 is the begin pieces.</summary>
    public static readonly IReadOnlyDictionary<int, int> tempData = new Dictionary<int, int> { [1] = 4, [2] = 9, [3] = 8 }.ToFrozenDictionary();

    private sealed class PickState
    {
        public Dictionary<int, List<int>>? map;
    }

    private static PickState Picked => WorldLocal<PickState>.Get(static () => new PickState());

    /// <summary>The piece numbers picked so far in this run, per difficulty; none before the first run.</summary>
#pragma warning disable IDE1006 // the picker's record keeps its name
    public static Dictionary<int, List<int>>? pickEndlvls => Picked.map;
#pragma warning restore IDE1006

    public static void RefreshPickEndLvls() => Picked.map = new Dictionary<int, List<int>>();

    /// <summary>The record name of the next piece of a kind for stage <paramref name="curLvl"/> (−1 where the stage does not matter).</summary>
    public static string GetTgtEndlessAssetPath(EndLessLvlType curLvlType, int curLvl)
    {
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        switch (curLvlType)
        {
            case EndLessLvlType.Begin:
                return "LvlPrefab_1-" + N(GameTools.GetRandomNum(1, tempData[1] + 1));
            case EndLessLvlType.Normal:
                var d = (curLvl - 1) / 5 + 2;
                int k;
                if (tempData.TryGetValue(d, out var n))
                {
                    k = GameTools.GetRandomNum(1, n + 1);
                    var map = Picked.map ??= new Dictionary<int, List<int>>();
                    if (!map.TryGetValue(d, out var list))
                    {
                        map[d] = [k];
                    }
                    else if (!list.Contains(k))
                    {
                        list.Add(k);
                    }
                    else
                    {
                        k = ChangeRandom(d, n, k);
                    }
                }
                else
                {
                    d = GameTools.GetRandomNum(2, tempData.Keys.Max() + 1);
                    k = GameTools.GetRandomNum(1, tempData[d] + 1);
                }
                return "LvlPrefab_" + N(d) + "-" + N(k);
            case EndLessLvlType.Mid:
                return MidPieceName;
            case EndLessLvlType.Reward:
                return "LvlPrefab_Reward_" + N(GameTools.GetRandomNum(1, 3));
            default:
                return "";
        }
    }

    /// <summary>The lowest number up to <paramref name="max"/> other than <paramref name="random"/> not yet picked for the difficulty, recorded; 1 when every one is taken.</summary>
    public static int ChangeRandom(int diff, int max, int random)
    {
        var map = Picked.map ??= new Dictionary<int, List<int>>();
        if (!map.TryGetValue(diff, out var list))
        {
            map[diff] = list = new List<int>();
        }
        for (var i = 1; i <= max; i++)
        {
            if (i != random && !list.Contains(i))
            {
                list.Add(i);
                return i;
            }
        }
        return 1;
    }
}
