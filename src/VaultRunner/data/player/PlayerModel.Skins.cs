using System.Globalization;

namespace VaultRunner;

// Skins, trial skins and skin skills.
public partial class PlayerModel
{
    /// <summary>A copy of the owned skins; a missing list is first created as [1000].</summary>
    public List<int> PlayerSkinData => [.. playerSkinData ??= [1000]];

    public bool CheckHasSkin(int skinId) => AccountManager.Instance.IsVip || (playerSkinData ??= [1000]).Contains(skinId);

    /// <summary>Adds a skin not owned yet; takes no gold (the skin window takes the price).</summary>
    public void ActiveSkin(int skinId)
    {
        if (CheckHasSkin(skinId))
        {
            return;
        }
        AdSdkHelper.ShowNativeInterAd();
        playerSkinData!.Add(skinId);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Pifu_Jiesuo", new Dictionary<string, string>
        {
            ["Pifu_id"] = skinId.ToString(CultureInfo.InvariantCulture),
            ["jieguo"] = "yes",
        });
    }

    /// <summary>Red dot of the skin tab: some skin not owned meets its gold, trial or chip goal.</summary>
    public bool HasCanActiveSkin()
    {
        foreach (var row in Tables.Table_Skin)
        {
            if (CheckHasSkin(row.id))
            {
                continue;
            }
            var measure = row.unlockType switch
            {
                2 => gold,
                3 => GetSkinTryCount(row.id),
                4 => GetItemCount(row.chipId),
                _ => 0,
            };
            if (measure >= row.unlockNum)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSkinTryCount(int skinId) => playerTrySkinData is not null && playerTrySkinData.TryGetValue(skinId, out var n) ? n : 0;

    public bool HasTrySkin() => playerTrySkin > 0;

    public void SetTrySkinId(int skinId) => playerTrySkin = skinId;

    /// <summary>A skin to offer on trial: uniformly one not owned, or any when every skin counts as owned.</summary>
    public int GetNewTrySkinId()
    {
        var rows = Tables.Table_Skin;
        var notOwned = rows.Where(r => !CheckHasSkin(r.id)).ToArray();
        var pool = notOwned.Length > 0 ? notOwned : rows;
        return pool.Length == 0 ? 0 : pool[DataRandom.Range(0, pool.Length)].id;
    }

    /// <summary>The skin of the level being started; an armed trial is used up and counted.</summary>
    public int GetCurLevelSkin()
    {
        if (playerTrySkin <= 0)
        {
            return curSelectSkin;
        }
        var skin = playerTrySkin;
        playerTrySkin = 0;
        playerTrySkinData ??= new Dictionary<int, int>();
        playerTrySkinData[skin] = GetSkinTryCount(skin) + 1;
        return skin;
    }

    /// <summary>The skin's percent bonus for a prop: the first skill of that prop in the skin's rows.</summary>
    public int GetSkinSkillValue(int skinId, PropsType type)
    {
        foreach (var row in Tables.Table_Skin)
        {
            if (row.id != skinId)
            {
                continue;
            }
            var k = Array.IndexOf(row.skillType, (int)type + 1);
            if (k >= 0)
            {
                return row.skillNum[k];
            }
        }
        return 0;
    }
}
