using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using HandleAllInventory = Town.Client.Character.HandleAllInventory;

namespace Town.Client.Tests.GoodsTrade;

public sealed class HarvestReplyTests
{
    private static string Harvest(string quarter, string id, int level, int pos = 1) =>
        $"{{\"kind\":\"UserHarvestGoods\",\"data\":{{\"CurQuarter\":\"{quarter}\",\"Experience\":50,\"NextExperience\":200,\"InCome\":2501.4,\"IDGoods\":\"{id}\",\"Level\":{level},\"Pos\":{pos},\"LevelUp\":false}}}}";

    [Fact]
    public void A_harvest_in_the_current_quarter_updates_the_panel_removes_goods_and_customer_and_asks_for_a_drop()
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 3, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = "KP1";
        var trader = s.Goods("g1")!.GetComponent<CountdownTimerOfGoods>()!.Trader1!;

        s.Reply("UserHarvestGoods", Harvest("KP1", "g1", 5, pos: 3));

        Assert.Equal(25f, s.Panel.Experience);
        Assert.Equal("2,501", s.Panel.goldMoney);
        Assert.Equal("5", s.Panel.levelUser);
        Assert.Equal(5, s.Store.UserInfo!.Level);
        Assert.Equal(5000, s.Store.UserInfo.Gold); // the display only
        Assert.Null(s.Goods("g1"));
        Assert.True(trader.IsDestroyed);
        Assert.Empty(s.Store.QuartersGameData.ListGoods![0].Goods!);
        var ask = Assert.Single(s.AwaitSent("UserHasClother"));
        Assert.Equal("KP1", ask.GetProperty("kp").GetString());
        Assert.Equal(3, ask.GetProperty("pos").GetInt32());
        Assert.Null(Toast.Shown());
    }

    [Theory]
    [InlineData("KP2", "KP3")]
    [InlineData("KP1", "Market")]
    public void A_harvest_for_another_place_updates_the_panel_warns_and_removes_nothing(string harvested, string standing)
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![GoodsKinds.QuarterIndex(harvested)].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = standing;

        s.Reply("UserHarvestGoods", Harvest(harvested, "g1", 4));

        Assert.Equal("2,501", s.Panel.goldMoney);
        Assert.NotNull(s.Goods("g1"));
        Assert.Single(s.Store.QuartersGameData.ListGoods![GoodsKinds.QuarterIndex(harvested)].Goods!);
        Assert.Equal("Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Blue, Toast.Shown()!.Color);
    }

    [Theory]
    [InlineData("{\"kind\":\"UserHarvestGoods\"}", true)]
    [InlineData("{\"kind\":\"UserHarvestGoods\",\"data\":null}", true)]
    [InlineData("not json", false)]
    public void A_harvest_reply_without_data_only_warns(string json, bool warns)
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = "KP1";

        s.Reply("UserHarvestGoods", json);

        Assert.Equal(warns, Toast.Shown() is not null);
        Assert.NotNull(s.Goods("g1"));
        Assert.Empty(s.SentAfterSettling("UserHasClother"));
    }

    [Fact]
    public void A_picked_up_piece_goes_into_the_inventory_while_there_is_room()
    {
        using var s = GoodsStage.Start(store =>
        {
            store.CountInventory = 2;
            store.ItemInventories = new List<Clother> { new() { ID = "MA01", IDG = "a" } };
        });
        s.Game.CreateObject("Inventory").AddComponent<HandleAllInventory>();
        s.H.Step();

        s.Reply("UserGetClother", "{\"kind\":\"UserGetClother\",\"data\":{\"ID\":\"MQ02\",\"IDG\":\"b\",\"Ty\":\"Q\"}}");
        s.Reply("UserGetClother", "{\"kind\":\"UserGetClother\",\"data\":{\"ID\":\"MA02\",\"IDG\":\"c\",\"Ty\":\"A\"}}");
        s.Reply("BuyClother", "{\"kind\":\"BuyClother\",\"data\":{\"ID\":\"MA02\",\"IDG\":\"d\",\"Ty\":\"A\"}}");

        Assert.Equal(["a", "b"], s.Store.ItemInventories!.Select(c => c.IDG));
    }
}
