/*
 * Checks that three goods problems reach the game's logger factory as warnings, each under the
 * full name of the class that met it. The first two come from lots put in the store before the
 * stage is built, the third from filling the cart panel.
 */
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Testing.Server;

namespace Town.Client.Tests.GoodsTrade;

public class GoodsLogTests
{
    [Fact]
    public void Goods_problems_are_logged_through_the_game_logger_factory_under_the_class_that_met_them()
    {
        var logs = new CapturedLogs();
        using var s = GoodsStage.Start(store =>
        {
            // VH01 has a stall template, so this lot gets as far as its countdown, where the stamp
            // fails.
            var unreadable = GoodsStage.Lot("late", "VH01", 2, 30);
            unreadable.TimeGoodsAdded = "not a time";
            store.QuartersGameData.ListGoods![0].Goods!.AddRange([GoodsStage.Lot("odd", "VH10", 1, 30), unreadable]);
            store.CartItems!.Add(new StorageCartItem { IDGoods = "VH10", IdGenerate = "c1" });
        }, logs: logs);

        ItemCartData.Instance!.InitItemCart();

        Assert.Contains("Warning Town.Client.Town.QuarterTownGoods: No stall template for goods kind VH10", logs.Lines);
        Assert.Contains("Warning Town.Client.GoodsTrade.CountdownTimerOfGoods: Goods late: unreadable stamps, counting the full time", logs.Lines);
        Assert.Contains("Warning Town.Client.GoodsTrade.ItemCartData: No cart entry for goods kind VH10", logs.Lines);
    }
}
