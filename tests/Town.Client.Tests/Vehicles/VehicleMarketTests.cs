/*
 * Checks the vehicle seller's panel against a fixed market of three vehicles: its rows, the gold
 * it shows, the order of the purchase checks and the lock on the buy button. Start fills the store
 * with gold, level, market and one owned vehicle before a test opens the panel, by a tap on the
 * seller or by calling DMMarket. The purchase tests connect a socket first and finish by sending
 * UserOnline as an end marker. What arrives before that marker is what the clicks sent.
 */
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Tests.Vehicles;

public class VehicleMarketTests
{
    private const string Panel = "Canvas/PanelVehicleMarket";
    private const string Content = Panel + "/Dialog/List/Content";

    /// <summary>
    /// The global prefix is needed because, inside this namespace, Vehicles alone means the
    /// namespace itself and Town is found first as Town.Client.Town.
    /// </summary>
    internal static List<global::Town.Client.Core.Vehicles> Market() =>
    [
        new() { ID = "V1", Name = "Xe số cũ", Price = 0, Levelu = 1 },
        new() { ID = "V2", Name = "Xe số đỏ", Price = 5000, Levelu = 3 },
        new() { ID = "V7", Name = "Xe tay ga xanh", Price = 12_000_000, Levelu = 10 },
    ];

    /// <summary>
    /// The defaults afford V2 (5,000 gold, level 3) but not V7, which needs 12,000,000 and level
    /// 10.
    /// </summary>
    private static TownScene Start(double gold = 50_000, int level = 5) => TownScene.Start(level: level, fill: store =>
    {
        store.UserInfo!.Gold = gold;
        store.BaseVehicles = Market();
        store.VehicleGara = [new VehicleGara { ID = "V1", IDG = "g0", Name = "Xe số cũ", InUse = true }];
    });

    /// <summary>
    /// Returns the row names in child order, without rows that are already destroyed, so a closed
    /// panel gives an empty list.
    /// </summary>
    private static List<string> Rows(TownScene s)
    {
        var content = s.H.Find(Content).Transform;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject)
            .Where(o => !o.IsDestroyed).Select(o => o.Name).ToList();
    }

    private static string TextOf(TownScene s, string path) => s.H.Find(path).GetComponent<Text>()!.Value;

    [Fact]
    public void A_tap_on_the_seller_lists_every_market_vehicle_with_its_picture_name_price_and_level_and_the_close_control_empties_it()
    {
        using var s = Start();
        s.Screen.GoToMarket();
        s.H.Step();
        var seller = s.H.Find("MarketStreet/VehicleSeller").Transform.Position;

        s.TapWorld(seller.X, seller.Y);
        s.H.Step();

        Assert.True(s.Shown(Panel));
        Assert.Equal(s.H.Find(Panel), s.Game.Panels.Top?.GameObject);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        // Rows are named by their index in the market and not by vehicle ID, so VehicleV2 shows
        // the vehicle whose ID is V7.
        Assert.Equal(["VehicleV0", "VehicleV1", "VehicleV2"], Rows(s));
        var row = Content + "/VehicleV2";
        Assert.Equal(("Xe tay ga xanh", "12,000,000", "Lv10"), (TextOf(s, row + "/Name"), TextOf(s, row + "/Price"), TextOf(s, row + "/Level")));
        Assert.Equal(["Moto/Img/Cub", "Moto/Img/Dream", "Moto/Img/VespaGreen"], Rows(s).Select(r => s.SpriteOf(Content + "/" + r + "/Img")));
        // The panel covers the player panel's gold, so it shows the gold itself and follows the server's reports.
        Assert.Equal("50,000", TextOf(s, Panel + "/Dialog/Wallet/Amount"));
        global::Town.Client.Character.HandleUserInfo.Instance!.UpdateGold("45000");
        s.H.Step();
        Assert.Equal("45,000", TextOf(s, Panel + "/Dialog/Wallet/Amount"));

        s.Click(Panel + "/Dialog/BtnCloseVehicleMarket");
        s.H.Step();
        Assert.False(s.Shown(Panel));
        Assert.Empty(Rows(s));
        Assert.False(HandleAllButtonGame.IsCanvasOn);

        // No market table: the seller opens nothing.
        s.Store.BaseVehicles = [];
        s.TapWorld(seller.X, seller.Y);
        s.H.Step();
        Assert.False(s.Shown(Panel));
        Assert.Empty(s.H.Errors);
    }

    /// <summary>
    /// Row 1 is V2, at 5,000 gold and level 3, so the cases sit on those limits or one below. Row 0
    /// costs nothing and needs level 1, so with 1,000,000 gold and level 30 only the starter rule
    /// can refuse it.
    /// </summary>
    public static TheoryData<string, double, int, int, string?> BuyChecks => new()
    {
        // case, gold, level, row, notice (null: the purchase goes out)
        { "exact gold and level", 5000, 3, 1, null },
        { "one gold short", 4999, 3, 1, "Không đủ tiền mua, nghèo mà ham hố!" },
        { "one level short", 5000, 2, 1, "Không đủ cấp mua, yếu mà ra gió!" },
        { "gold is checked before level", 4999, 2, 1, "Không đủ tiền mua, nghèo mà ham hố!" },
        { "the starter never sells", 1_000_000, 30, 0, "Xe vip cần nằm mơ để mua" },
    };

    [Theory]
    [MemberData(nameof(BuyChecks))]
    public async Task The_buy_button_checks_gold_then_level_then_the_starter_and_sends_only_past_all_three(string why, double gold, int level, int row, string? notice)
    {
        // The text only labels the case in the test's name; the discard keeps the parameter used.
        _ = why;
        using var s = Start(gold, level);
        await using var socket = await TownSocket.ConnectAsync(s);
        DMMarket.Instance!.OnClickVehicleFixer();
        s.H.Step();

        s.Click($"{Content}/VehicleV{row}/BtnBuy");
        // Sent after the click so that reading has a certain end: a refused purchase shows as
        // UserOnline alone, without waiting for a message that never comes.
        HandleSendDataWS.SendDataIsOnline();

        var sent = await socket.KindsUntilAsync("UserOnline");
        Assert.Equal(notice is null ? ["UserBuyVehicle", "UserOnline"] : ["UserOnline"], sent);
        if (notice is not null) Assert.Equal((notice, ToastColor.Blue), (Toast.Shown()?.Text, Toast.Shown()?.Color));
    }

    [Fact]
    public async Task A_row_without_a_vehicle_cannot_buy_and_a_sent_purchase_locks_the_button_for_five_seconds_of_game_time()
    {
        using var s = Start();
        await using var socket = await TownSocket.ConnectAsync(s);
        DMMarket.Instance!.OnClickVehicleFixer();
        s.H.Step();
        var button = Content + "/VehicleV1/BtnBuy";
        var item = s.H.Find(Content + "/VehicleV1").GetComponent<VehicleMarketItem>()!;

        // A bare component that was never given a vehicle, so the click must end in the notice.
        var empty = s.Game.CreateObject("Empty").AddComponent<VehicleMarketItem>();
        empty.OnClickBtnBuyVehicle();
        Assert.Equal("Không thể mua", Toast.Shown()?.Text);

        s.Click(button);
        // The clicks fall at 0, 4.5 and 5.1 seconds: the second is inside the lock and the third
        // just after it.
        s.H.RunSeconds(4.5);
        s.Click(button);
        Assert.True(item.isClickBtnBuy);
        Assert.False(s.H.Find(button).GetComponent<Button>()!.Interactable);
        s.H.RunSeconds(0.6);
        Assert.False(item.isClickBtnBuy);
        Assert.True(s.H.Find(button).GetComponent<Button>()!.Interactable);
        s.Click(button);
        Assert.True(item.isClickBtnBuy);
        // The third click refills the whole lock time; the 0.1 s allows for a frame having already
        // counted down.
        Assert.InRange(item.timeToEnableBtnBuy, VehicleMarketItem.LockSeconds - 0.1f, VehicleMarketItem.LockSeconds);
        HandleSendDataWS.SendDataIsOnline();
        // Exactly two purchases arrive for three clicks, which shows that the one at 4.5 seconds
        // sent nothing. The bare component's click adds none either.
        Assert.Equal(["UserBuyVehicle", "UserBuyVehicle", "UserOnline"], await socket.KindsUntilAsync("UserOnline"));
    }
}
