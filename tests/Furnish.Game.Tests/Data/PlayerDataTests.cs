/*
 * Checks the player records kept in the preferences store: days played, purchased products and
 * item quantities. Tests that touch storage open a GameTestHost, reach a record through
 * PlayerData, and compare the values it returns with the JSON left in h.Prefs. PlayerDaily.Today
 * is a static clock, so the test that replaces it restores it in a finally block.
 */
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Data;

public class PlayerDataTests
{
    [Fact]
    public void Days_played_counts_once_a_day_and_adds_the_gap()
    {
        using var h = new GameTestHost();
        var saved = PlayerDaily.Today;
        try
        {
            PlayerDaily.Today = () => new DateTime(2026, 12, 30);
            var d = PlayerData.PlayerDaily;
            Assert.Equal(1, d.GetDaysPlayed());
            Assert.Equal("{\"retention\":0,\"daysPlayed\":1,\"dayInMonth\":30,\"lastDay\":364,\"isDailyClaimed\":false}", h.Prefs.GetString("PlayerDaily"));
            Assert.Equal(1, d.GetDaysPlayed());
            PlayerDaily.Today = () => new DateTime(2027, 1, 3); // the year turned: today's day of the year counts
            // Day 3 of 2027 is below the stored 364, so the gap counts as 3, not 3 - 364. The next
            // call adds 5 - 3 = 2 and brings retention to 5.
            Assert.Equal(2, d.GetDaysPlayed());
            Assert.Equal(3, d.retention);
            PlayerDaily.Today = () => new DateTime(2027, 1, 5);
            d.GetDaysPlayed();
            Assert.Equal(5, d.retention);
        }
        finally { PlayerDaily.Today = saved; }
    }

    /// <summary>
    /// The cycle runs from 1 to 7, not 0 to 6: 14 and 0 both give 7, and 8 starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(14, 7)]
    [InlineData(0, 7)]
    [InlineData(8, 1)]
    public void DayPlayedAtSeven(int days, int expected) => Assert.Equal(expected, new PlayerDaily { daysPlayed = days }.DayPlayedAtSeven());

    [Fact]
    public void Records_load_under_their_class_names_and_bad_ones_give_defaults()
    {
        using var h = new GameTestHost(seed: p =>
        {
            p.SetString("PlayerShoppingData", "{\"lstProductPurchased\":[\"no_ad\"],\"paidValue\":0.0,\"payType\":0}");
            p.SetString("PlayerInfo", "null");
            p.SetString("PlayerInventory", "{broken");
        });
        Assert.True(PlayerData.PlayerShoppingData.IsAdRemoved());
        Assert.NotNull(PlayerData.PlayerInfo);
        Assert.Empty(PlayerData.PlayerInventory.itemDic);
        // Reading must not overwrite the text it failed to parse.
        Assert.Equal("{broken", h.Prefs.GetString("PlayerInventory"));
    }

    [Fact]
    public void No_ad_products_store_no_ad_and_quantities_may_go_negative()
    {
        using var h = new GameTestHost();
        var shop = PlayerData.PlayerShoppingData;
        var removed = 0;
        PlayerShoppingData.onRemoveAd += () => removed++;
        shop.AddProduct("no_ad_pack");
        shop.AddProduct("no_ad");
        // The pack is stored as no_ad, which makes the second call a duplicate: one entry, one
        // event.
        Assert.Equal(new[] { "no_ad" }, shop.lstProductPurchased);
        Assert.Equal(1, removed);
        Assert.Contains("no_ad", h.Prefs.GetString("PlayerShoppingData"));

        var inv = PlayerData.PlayerInventory;
        inv.SubQuantity(3, 2);
        inv.SetQuantity(9, 4);
        Assert.Equal(-2, inv.GetQuantity(3));
        Assert.Equal(4, inv.GetQuantity(9));
        // SubQuantity writes the record while SetQuantity changes memory alone, so item 9 is
        // missing here.
        Assert.Equal("{\"itemDic\":{\"3\":-2}}", h.Prefs.GetString("PlayerInventory"));
    }
}
