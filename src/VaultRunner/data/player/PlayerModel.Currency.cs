namespace VaultRunner;

// Gold, energy and the inventory. Gold and energy change only here, and every change is announced.
public partial class PlayerModel
{
    public void AddRes(ResourcesType resourcesType, int num)
    {
        switch (resourcesType)
        {
            case ResourcesType.Energy:
                energy += num;
                EventCenter.Broadcast(GameEventType.BROADCAST_ALL_ENERGYCHANGE, null);
                break;
            case ResourcesType.Gold:
                gold += num;
                EventCenter.Broadcast(GameEventType.BROADCAST_ALL_GOLDCHANGE, null);
                break;
        }
    }

    /// <summary>
    /// Checks, then takes. A shortfall of energy opens the energy offer even in a check-only call
    /// (callers that test first rely on it); a shortfall of gold opens the gold offer only when the
    /// gold was to be taken. A spend that leaves less than the maximum energy restarts regeneration.
    /// </summary>
    public bool ConsumeRes(ResourcesType resourcesType, int num, bool checkOnly)
    {
        switch (resourcesType)
        {
            case ResourcesType.Energy:
                if (energy < 0)
                {
                    energy = 0;
                }
                if (energy < num)
                {
                    WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, false);
                    return false;
                }
                if (checkOnly)
                {
                    return true;
                }
                energy -= num;
                if (energy < GlobalConfig.GetMaxEnergy())
                {
                    lastGetEneryTimeStamp = DataClock.Now;
                }
                EventCenter.Broadcast(GameEventType.BROADCAST_ALL_ENERGYCHANGE, null);
                return true;
            case ResourcesType.Gold:
                if (gold < num)
                {
                    if (!checkOnly)
                    {
                        WindowManager.Instance.OpenWindow(WindowName.GoldAndEnergyWindow, true);
                    }
                    return false;
                }
                if (!checkOnly)
                {
                    gold -= num;
                    EventCenter.Broadcast(GameEventType.BROADCAST_ALL_GOLDCHANGE, null);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A copy of the inventory. The first read of a run (after the run store was reset) adds every
    /// <c>Table_Item</c> id the inventory lacks with count 0.
    /// </summary>
    public Dictionary<int, int> Items
    {
        get
        {
            items ??= new Dictionary<int, int>();
            if (!TempStoreManager.Instance.JudgeModelInit("Items"))
            {
                foreach (var row in Tables.Table_Item)
                {
                    items.TryAdd(row.id, 0);
                }
            }
            return new Dictionary<int, int>(items);
        }
    }

    public void AquireItems(ItemModel itemModel)
    {
        switch (itemModel.CurItemType)
        {
            case ItemType.Gold:
                AddRes(ResourcesType.Gold, itemModel.Num);
                break;
            case ItemType.Energy:
                AddRes(ResourcesType.Energy, itemModel.Num);
                break;
            default:
                _ = Items;
                items![itemModel.Id] = items.TryGetValue(itemModel.Id, out var held) ? held + itemModel.Num : itemModel.Num;
                EventCenter.Broadcast(GameEventType.SKIN_ITEM_CHANGE, [typeof(SkinItem)]);
                break;
        }
        if (itemModel.Id == 2107)
        {
            EventCenter.Broadcast(GameEventType.FLOWER_COUNT_CHANGE, null);
        }
    }

    public void AquireItems(List<ItemModel> itemModels)
    {
        foreach (var item in itemModels)
        {
            AquireItems(item);
        }
    }

    public void AquireItems<TKey>(Dictionary<TKey, ItemModel> itemModels) where TKey : notnull
    {
        foreach (var item in itemModels.Values)
        {
            AquireItems(item);
        }
    }

    public bool UseItems(int id, int num, bool checkOnly)
    {
        if (items is not null && items.TryGetValue(id, out var held) && held >= num)
        {
            if (!checkOnly)
            {
                items[id] = held - num;
            }
            return true;
        }
        if (!checkOnly)
        {
            Tips.Instance.ShowFloatTips(L.G(1101));
        }
        return false;
    }

    public int GetItemCount(int itemId) => Items.TryGetValue(itemId, out var count) ? count : 0;

    public int GetFlowerCount() => GetItemCount(2107);

    public bool UseFlower()
    {
        if (GetFlowerCount() <= 0)
        {
            return false;
        }
        items![2107] -= 1;
        EventCenter.Broadcast(GameEventType.FLOWER_COUNT_CHANGE, null);
        return true;
    }

    /// <summary>ceil((curLvl × 2 + 10) / 10) × 80, the division in single precision.</summary>
    public int SingleVideoGold() => (int)MathF.Ceiling((curLvl * 2 + 10) / 10f) * 80;

    public int SingleVideEnergy() => 24;
}
