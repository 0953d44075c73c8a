using System.Globalization;

namespace VaultRunner;

// Level results and the current level.
public partial class PlayerModel
{
    /// <summary>
    /// The current level: a fresh record; a lower level: its stored record or none; a higher level: a
    /// fresh record when it is open (media account or the remote <c>levelAllOpen</c>), else none.
    /// </summary>
    public LevelInfo? GetLevelInfo(int level)
    {
        if (level == curLvl)
        {
            return new LevelInfo();
        }
        if (level < curLvl)
        {
            return playerLevelData is not null && playerLevelData.TryGetValue(level, out var info) ? info : null;
        }
        return AccountManager.Instance.IsVip || CloudConfigManager.configData.levelAllOpen ? new LevelInfo() : null;
    }

    /// <summary>
    /// Records a win: nothing above the current level; a replay keeps the best stars and a perfect
    /// mark once set; the first win of a level makes the next level current.
    /// </summary>
    public void UpdatePlayerLevelData(int level, int starCount, bool isPerfect)
    {
        if (level > curLvl)
        {
            return;
        }
        playerLevelData ??= new Dictionary<int, LevelInfo>();
        if (playerLevelData.TryGetValue(level, out var stored))
        {
            var best = new LevelInfo { star = Math.Max(stored.star, starCount), isPerfect = isPerfect || stored.isPerfect };
            playerLevelData[level] = best;
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Guanka_Xingji", new Dictionary<string, string>
            {
                ["guanKa"] = level.ToString(CultureInfo.InvariantCulture),
                ["GkXingji"] = best.star.ToString(CultureInfo.InvariantCulture),
            });
            return;
        }
        playerLevelData[level] = new LevelInfo { star = starCount, isPerfect = isPerfect };
        curLvl = level + 1;
    }

    public void ChangeLevelStar(int level)
    {
        if (playerLevelData is not null && playerLevelData.TryGetValue(level, out var stored))
        {
            UpdatePlayerLevelData(level, 3, stored.isPerfect);
        }
    }

    public int GetAllStar() => playerLevelData?.Values.Sum(l => l.star) ?? 0;
}
