/*
 * Checks the player's item inventory: how it is filled from the item table, how gold and energy
 * items become currencies instead, how items are spent, and how an ItemModel takes its kind and
 * icon. The tests work on DataWorld.Player inside DataWorld.Run. Where events matter, a counter is
 * taken from DataWorld.Count before the action and called afterwards, so it has to exist before
 * the grant it measures.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class ItemTests
{
    /// <summary>
    /// Serves only as a type argument to DataWorld.Count, standing for a listener that is not a
    /// SkinItem.
    /// </summary>
    private sealed class Hud;

    [Fact]
    public void FirstItemsReadOfARunAddsEveryTableItemOnce()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            Assert.Equal([2001, 2002, 2103, 2104, 2107], p.Items.Keys.Order());
            Assert.All(p.Items.Values, n => Assert.Equal(0, n));

            // The inventory was already filled by the reads above, so a row added now must not
            // show up. A getter that went back to the table on each read would list 2999.
            ConfigReader.configData!.Table_Item = [.. ConfigReader.configData.Table_Item, new Table_Item { id = 2999, itemType = 2 }];
            Assert.DoesNotContain(2999, p.Items.Keys);
        });
    }

    [Fact]
    public void ItemsHandsOutACopy()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // The write lands in the dictionary the getter returned, while GetItemCount asks the
            // player, so the count stays 0.
            p.Items[2103] = 99;
            Assert.Equal(0, p.GetItemCount(2103));
        });
    }

    [Fact]
    public void GrantingFlowersAddsThemAndAnnouncesTheFlowerCount()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            var flowers = DataWorld.Count<Hud>(GameEventType.FLOWER_COUNT_CHANGE);
            var skinRows = DataWorld.Count<SkinItem>(GameEventType.SKIN_ITEM_CHANGE);
            var otherRows = DataWorld.Count<Hud>(GameEventType.SKIN_ITEM_CHANGE);

            p.AquireItems(new ItemModel(2107, 5));

            Assert.Equal(5, p.GetFlowerCount());
            Assert.Equal(1, flowers());
            // an item count changed: the skin rows are told, and only they
            Assert.Equal(1, skinRows());
            Assert.Equal(0, otherRows());
            // One flower is spent, 5 - 1 = 4, and the spending raises the count event a second
            // time.
            Assert.True(p.UseFlower());
            Assert.Equal(4, p.GetFlowerCount());
            Assert.Equal(2, flowers());
        });
    }

    [Fact]
    public void GoldAndEnergyItemsGoThroughTheCurrencies()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            var gold = DataWorld.Count<Hud>(GameEventType.BROADCAST_ALL_GOLDCHANGE);
            var skinRows = DataWorld.Count<SkinItem>(GameEventType.SKIN_ITEM_CHANGE);

            p.AquireItems(new ItemModel(2001, 160));
            p.AquireItems(new ItemModel(2002, 24));

            // A new player starts with 0 gold and 40 energy, so the grants give 160 and 40 + 24 =
            // 64.
            Assert.Equal((160, 64), (p.Gold, p.Energy));
            Assert.Equal(1, gold());
            Assert.Equal(0, skinRows());
            Assert.DoesNotContain(p.Items, kv => kv.Value != 0);
        });
    }

    [Fact]
    public void UseItemsTakesOnlyWhatIsHeldAndTipsOnAShortfall()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.AquireItems(new ItemModel(2103, 2));

            Assert.True(p.UseItems(2103, 2, true));
            // With true as the last argument the call only asks: the 2 held survive the call
            // above, since the last UseItems can still take both, and a shortfall shows no tip.
            Assert.False(p.UseItems(2103, 3, true));
            Assert.Null(FloatingTip());
            // With false a shortfall of 3 against 2 shows the tip and takes nothing, which leaves
            // the 2 for the next call.
            Assert.False(p.UseItems(2103, 3, false));
            Assert.Equal("道具数量不足", FloatingTip());
            Assert.True(p.UseItems(2103, 2, false));
            Assert.Equal(0, p.GetItemCount(2103));
        });
    }

    /// <summary>
    /// Id 4242 has no row in the test table and falls back to the gold kind and coin icon, while
    /// 2103 has a row but gets no icon path.
    /// </summary>
    [Theory]
    [InlineData(2001, ItemType.Gold, "UISprite/ResIcon/CoinIcon")]
    [InlineData(2002, ItemType.Energy, "UISprite/ResIcon/EnergyIconB")]
    [InlineData(2103, (ItemType)2, null)]
    [InlineData(4242, ItemType.Gold, "UISprite/ResIcon/CoinIcon")]
    public void ItemModelTakesKindAndIconFromTheTable(int id, ItemType type, string? icon)
    {
        DataWorld.Run((_, _) =>
        {
            var item = new ItemModel(id, 3);
            Assert.Equal((type, icon, 3), (item.CurItemType, item.ImgRes, item.Num));
        });
    }

    /// <summary>The text of the floating tip on screen, or none.</summary>
    private static string? FloatingTip() =>
        EngineObject.IsAlive(Tips.Instance.newTips)
            ? Tips.Instance.newTips!.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value
            : null;
}
