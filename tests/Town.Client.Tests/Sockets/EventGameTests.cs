/*
 * Feeds server messages to the main socket's channel and checks what EventGame makes of them:
 * notices through Toast, and gold and level on the HandleUserInfo panel. Messages wait on the
 * main-thread queue until a test drains it, and a ManualClock decides when a notice expires, so no
 * test waits in real time.
 */
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.Sockets;

public sealed class EventGameTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Game _game;
    private readonly Game.Scope _scope;
    private readonly EventGame _events;

    /// <summary>
    /// The scope comes first because DataCenter.Instance is used right after it. The user's data is
    /// set before the panel is initialised, and EventGame is created last, when the panel it
    /// reports to exists.
    /// </summary>
    public EventGameTests()
    {
        _game = new Game(_clock);
        _scope = _game.MakeCurrent();
        DataCenter.Instance.UserInfo = new UserInfo { Gold = 10, Level = 3 };
        new HandleUserInfo(_game).InitUIUserInfo();
        _events = new EventGame(_game);
    }

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("UserLevelErr", "Không đủ cấp", 3)]
    [InlineData("UserGoldErr", "Không đủ tiền", 3)]
    [InlineData("AddGoldAdsErr", "Có lỗi xảy ra!", 3)]
    [InlineData("UpdateGoldErr", "Có lỗi xảy ra!", 3)]
    [InlineData("UpdateLevelErr", "Có lỗi xảy ra!", 3)]
    [InlineData("SpinWheelErr", "Có lỗi xảy ra!", 3)]
    [InlineData("UserBuyGoodsErr", "Không thể mua hàng", 3)]
    [InlineData("UserAddGoodsToQErr", "Không thể bày bán", 3)]
    [InlineData("UserHarvestGoodsErr", "Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.", 4)]
    [InlineData("UserGetClotherErr", "Không thể nhặt đồ bạn nhọ rồi!", 3)]
    [InlineData("UserDeleteClotherErr", "Bỏ đồ không được!", 3)]
    [InlineData("BuyClotherErr", "Không thể mua", 3)]
    [InlineData("UserOpenBarrierErr", "Không thể nâng cấp!", 3)]
    [InlineData("UserUpdateHomeCompleteErr", "Không thể nâng cấp!", 3)]
    [InlineData("UserUpdateGaraErr", "Không thể nâng cấp!", 3)]
    [InlineData("UserUpdateGaraCompleteErr", "Không thể nâng cấp!", 3)]
    [InlineData("UserUpdateQuarterCompleteErr", "Không thể nâng cấp!", 3)]
    public async Task A_refusal_shows_its_blue_notice_in_a_later_frame_for_its_seconds(string kind, string text, double seconds)
    {
        var main = WebSocketMain.Instance.Channel;
        await Task.Run(() => main.Receive($"{{\"kind\":\"{kind}\"}}"));
        // Receiving on another thread must not show the notice itself; it appears only once the
        // queue is drained.
        Assert.Null(Toast.Shown());

        _game.MainThread.Drain();
        var shown = Toast.Shown();
        Assert.NotNull(shown);
        Assert.Equal(text, shown.Text);
        Assert.Equal(ToastColor.Blue, shown.Color);

        // For a 3 second notice this checks 2.99 seconds, still shown, and then 3.01, gone.
        _clock.Advance(seconds - 0.01);
        Assert.NotNull(Toast.Shown());
        _clock.Advance(0.02);
        Assert.Null(Toast.Shown());
    }

    [Fact]
    public void Gold_and_level_reports_reach_the_panel_and_undecodable_ones_do_nothing()
    {
        var main = WebSocketMain.Instance.Channel;
        main.Receive("{\"kind\":\"UpdateGold\",\"gold\":\"2500\"}");
        main.Receive("{\"kind\":\"UpdateLevel\",\"level\":4,\"exp\":1,\"nextExp\":4}");
        // Gold is expected as text and level as a number. This report and the next have them the
        // other way round, so they fail to decode and the panel keeps 2,500 and 4.
        main.Receive("{\"kind\":\"UpdateGold\",\"gold\":2600}");
        main.Receive("{\"kind\":\"UpdateLevel\",\"level\":\"5\"}");
        main.Receive("{\"kind\":\"UserBuyGoods\"}");
        _game.MainThread.Drain();

        Assert.Equal("2,500", HandleUserInfo.Instance!.goldMoney);
        Assert.Equal("4", HandleUserInfo.Instance.levelUser);
        Assert.Equal(4, DataCenter.Instance.UserInfo!.Level);
        Assert.Null(Toast.Shown());
    }

    [Fact]
    public void A_new_notice_replaces_the_shown_one_and_restarts_its_time()
    {
        Toast.Show("một", 3, ToastColor.Magenta);
        _clock.Advance(2);
        Toast.Show("hai", 3, ToastColor.Green);
        // Four seconds have passed since the first notice but two since the second, which
        // therefore still has one to go.
        _clock.Advance(2);

        var shown = Toast.Shown();
        Assert.Equal("hai", shown?.Text);
        Assert.Equal(ToastColor.Green, shown?.Color);
    }

    /// <summary>
    /// The code does not follow from the item's digits: MQ01 gives 1 but FA01 gives 1001, and MA02
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData("FQ03", 1004)]
    [InlineData("MA02", 4)]
    [InlineData("MQ01", 1)]
    [InlineData("FA01", 1001)]
    public void Clothing_pieces_have_their_change_codes(string item, int code) => Assert.Equal(code, EventGame.ClotherCode(item));
}
