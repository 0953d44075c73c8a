namespace VaultRunner;

// The six lucky-wheel slots.
public partial class PlayerModel
{
    /// <summary>A new map holding the slot records themselves (shared, not copied).</summary>
    public Dictionary<int, TurnplateInfo> PlayerTurnplateData => new(playerTurnplateData ??= new Dictionary<int, TurnplateInfo>());

    /// <summary>
    /// A new wheel: the <c>Table_Turnplate</c> array itself is shuffled in place (every later reader
    /// sees the new order), and its first six rows fill slots 0 to 5.
    /// </summary>
    public void RefreshTurnplateData()
    {
        playerTurnplateData = new Dictionary<int, TurnplateInfo>();
        var rows = GameTools.RandomSort(Tables.Table_Turnplate);
        for (var k = 0; k < 6 && k < rows.Length; k++)
        {
            var row = rows[k];
            playerTurnplateData[k] = new TurnplateInfo
            {
                isGet = false,
                count = GetTurnplateCount(row),
                index = k,
                itemId = row.id,
                weight = row.weight,
                mul = row.mul,
            };
        }
    }

    /// <summary>
    /// A prize count: an integer from trunc(min) to trunc(max), both included; for gold (2001)
    /// ceil(f × g) with f in [min, max + 1] and g from the gold band of the current level's tens.
    /// </summary>
    public int GetTurnplateCount(Table_Turnplate table_Turnplate)
    {
        var min = table_Turnplate.itemCount[0];
        var max = table_Turnplate.itemCount[1];
        if (table_Turnplate.id != 2001)
        {
            return DataRandom.Range((int)min, (int)max + 1);
        }
        var f = DataRandom.Range(min, max + 1);
        var bands = Tables.Table_TurnplateGold;
        // a current level below 1 can only come from outside; it takes the first band
        var band = bands[Math.Clamp(curLvl / 10, 0, bands.Length - 1)];
        var g = DataRandom.Range(band.goldCount[0], band.goldCount[1]);
        return (int)MathF.Ceiling(f * g);
    }

    /// <summary>Grants a slot's prize; a won chip renews the wheel, any other prize turns its slot into a chip.</summary>
    public void GetTurnplateAward(int index)
    {
        if (playerTurnplateData is null || !playerTurnplateData.TryGetValue(index, out var slot))
        {
            return;
        }
        AquireItems(new ItemModel(slot.itemId, slot.count));
        if (slot.itemId is 2103 or 2104)
        {
            RefreshTurnplateData();
            return;
        }
        slot.isGet = true;
        slot.itemId = DataRandom.Range(0, 2) == 0 ? 2103 : 2104;
        foreach (var row in Tables.Table_Turnplate)
        {
            if (row.id == slot.itemId)
            {
                slot.weight = row.weight;
                slot.count = GetTurnplateCount(row);
                slot.mul = row.mul;
            }
        }
    }
}
