namespace VaultRunner;

// Upgrades and the prop durations they lengthen.
public partial class PlayerModel
{
    private Dictionary<int, int> PlayerAttributeData
    {
        get
        {
            if (playerAttributeData is null)
            {
                playerAttributeData = new Dictionary<int, int>();
                foreach (var row in Tables.Table_Upgrade)
                {
                    playerAttributeData[row.id] = 0;
                }
            }
            return new Dictionary<int, int>(playerAttributeData);
        }
    }

    private Dictionary<int, long> PlayerAttributeTimeData
    {
        get
        {
            if (playerAttributeTimeData is null)
            {
                playerAttributeTimeData = new Dictionary<int, long>();
                var now = DataClock.Now;
                foreach (var row in Tables.Table_Upgrade)
                {
                    playerAttributeTimeData[row.id] = now;
                }
            }
            return new Dictionary<int, long>(playerAttributeTimeData);
        }
    }

    public int GetUpgradeLevel(int id) => PlayerAttributeData.TryGetValue(id, out var level) ? level : 0;

    /// <summary>End of the free-upgrade offer of <paramref name="id"/>; now when absent.</summary>
    public long GetUpgradeTime(int id) => PlayerAttributeTimeData.TryGetValue(id, out var end) ? end : DataClock.Now;

    /// <summary>
    /// The upgrade's value at its level: <c>upgradeNum[level - 1]</c>, 0 below level 1; a level above
    /// the table's top (a save from a build whose table went further) has the top level's value.
    /// </summary>
    public int GetUpgradeValue(int skillId)
    {
        var row = Array.Find(Tables.Table_Upgrade, r => r.id == skillId);
        if (row is null)
        {
            return 0;
        }
        var level = Math.Min(GetUpgradeLevel(skillId), row.upgradeNum.Length);
        return level < 1 ? 0 : row.upgradeNum[level - 1];
    }

    /// <summary>One level up, to the top at most; reaching a free level restarts its offer. Takes no gold.</summary>
    public void Upgrade(int id)
    {
        _ = PlayerAttributeData;
        if (!playerAttributeData!.TryGetValue(id, out var level))
        {
            return;
        }
        var rows = Tables.Table_Upgrade;
        var row = Array.Find(rows, r => r.id == id) ?? rows[0];
        if (level < row.upgradeNum.Length)
        {
            level++;
            playerAttributeData[id] = level;
        }
        _ = PlayerAttributeTimeData;
        foreach (var free in row.freeLevel)
        {
            if (free == level)
            {
                playerAttributeTimeData![id] = DataClock.Now + GlobalConfig.GetFreeBtnTime();
            }
        }
    }

    /// <summary>
    /// Red dot of the upgrade tab. Rows in table order; per element of a row's <c>freeLevel</c>: a
    /// running free offer at the row's level answers true; a row at its top level has nothing more
    /// to buy and is passed over (every row is checked, so one finished upgrade never hides another
    /// that can be bought); otherwise enough gold for the next step answers true.
    /// </summary>
    public bool HasCanUpgrade()
    {
        var now = DataClock.Now;
        foreach (var row in Tables.Table_Upgrade)
        {
            var level = GetUpgradeLevel(row.id);
            foreach (var free in row.freeLevel)
            {
                if (free == level && GetUpgradeTime(row.id) > now)
                {
                    return true;
                }
                if (level >= row.upgradeGold.Length)
                {
                    break;
                }
                if (gold >= row.upgradeGold[level])
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// A prop's duration (the gold factor for <c>Mult</c>): base × (skill / 100 + 1 + upgrade / 100) in
    /// single precision; base 1 when the prop has no row.
    /// </summary>
    public float GetPropsDurationTime(PropsType type, int skinId)
    {
        var row = Array.Find(Tables.Table_Props, r => r.propsType == (int)type);
        var baseDuration = row?.duration ?? 1f;
        float skill = GetSkinSkillValue(skinId < 1000 ? skinId + 1000 : skinId, type);
        float upgrade = GetUpgradeValue(type == PropsType.Mult ? 10001 : 10002);
        return baseDuration * (skill / 100f + 1f + upgrade / 100f);
    }
}
