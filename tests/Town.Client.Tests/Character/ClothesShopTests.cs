/*
 * Checks the clothes shop from opening the list to completing a purchase. WardrobeScene supplies a
 * town with a chosen sex, capacity, owned pieces and store data. A test opens the shop by a tap or
 * by InitShopItem, steps a frame so the entries exist, and then picks an entry by its name. The
 * purchase test adds a socket and uses a UserOnline message as a marker, so a request that was not
 * sent shows up as a gap before it.
 */
using System.Globalization;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Character;

public class ClothesShopTests
{
    private const string Panel = "Canvas/PanelShopClother";
    private const string Content = Panel + "/Dialog/List/Content";

    /// <summary>
    /// Names of the list entries in order, without destroyed objects that may still hang under the
    /// content.
    /// </summary>
    private static List<string> Entries(TownScene s)
    {
        var content = s.H.Find(Content).Transform;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject)
            .Where(o => !o.IsDestroyed).Select(o => o.Name).ToList();
    }

    [Fact]
    public void A_tap_on_the_shop_front_lists_the_offers_of_the_players_sex_by_their_index_and_the_close_control_or_Esc_empties_it()
    {
        // Entry names carry the offer's index in the whole shop list, not its position on screen.
        // With a male player the female offer at index 1 is skipped, which leaves Clother0 and
        // Clother2.
        using var s = WardrobeScene.Start(fill: store => store.ShopClothers =
        [
            new ShopClother { id = "MA01", levelu = 1 }, new ShopClother { id = "FA01", levelu = 1 }, new ShopClother { id = "MQ02", levelu = 6 },
        ]);
        s.Screen.GoToMarket();
        s.H.Step();
        var front = s.H.Find("MarketStreet/ShopClother").Transform.Position;

        s.TapWorld(front.X, front.Y);
        s.H.Step();

        Assert.True(s.Shown(Panel));
        Assert.Equal(s.H.Find(Panel), s.Game.Panels.Top?.GameObject);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(["Clother0", "Clother2"], Entries(s));
        Assert.Equal("PanelUI/Inventory/SkinMale/MQ02_1", s.SpriteOf(Content + "/Clother2/Img"));
        // The buy button stays hidden until an offer has been picked.
        Assert.False(s.Shown(Panel + "/Dialog/Card/BtnBuy"));

        s.Click(Panel + "/Dialog/BtnCloseShop");
        s.H.Step();
        Assert.False(s.Shown(Panel));
        Assert.Empty(Entries(s));
        Assert.False(HandleAllButtonGame.IsCanvasOn);

        // Opened a second time, now with a picked offer, to show that Esc clears the selection as
        // well as the list.
        s.TapWorld(front.X, front.Y);
        s.H.Step();
        s.Click(Content + "/Clother0");
        Assert.Equal("MA01", HandleShopClother.Instance!.idClother);
        s.Game.Input.KeyPressed(InputKey.Escape);
        s.H.Step(2);
        Assert.False(s.Shown(Panel));
        Assert.Empty(Entries(s));
        Assert.Equal("", HandleShopClother.Instance!.idClother);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void A_female_player_sees_only_the_female_offers_and_no_vehicle_table_opens_nothing()
    {
        using (var s = WardrobeScene.Start(female: true))
        {
            HandleShopClother.Instance!.InitShopItem();
            s.H.Step();
            Assert.Equal(["Clother4", "Clother5", "Clother6", "Clother7", "Clother8", "Clother9"], Entries(s));
        }
        // An empty vehicle table keeps the shop from opening at all, even though the clothes data
        // is there.
        using (var s = WardrobeScene.Start(fill: store => store.BaseVehicles = []))
        {
            HandleShopClother.Instance!.InitShopItem();
            s.H.Step();
            Assert.False(s.Shown(Panel));
            Assert.Empty(Entries(s));
        }
    }

    [Fact]
    public void The_card_has_five_lines_with_the_offers_level_and_the_price_grouped_with_one_decimal()
    {
        // The expected price uses a comma for thousands and a point for decimals, so the culture
        // is pinned here and put back in the finally block for later tests.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var s = WardrobeScene.Start(fill: store =>
            {
                // The catalogue and the shop list disagree on purpose. The card must show the
                // catalogue price of 150,000, not the shop's 7, while the required level of 5
                // comes from the shop list.
                store.BaseClothers![0] = new Clother { ID = "MA01", Name = "Áo thun", Price = 150_000, Beati = 3, Power = 2, Smart = 1, Ty = "A" };
                store.ShopClothers![0] = new ShopClother { id = "MA01", price = 7, levelu = 5 };
            });
            HandleShopClother.Instance!.InitShopItem();
            s.H.Step();
            s.Click(Content + "/Clother0");

            Assert.Equal(
                "<color=#FFFFFF><size=30>Áo thun</size></color>\n<color=#FFFFFF>Cấp cần</color>:<color=#FFFF05>5</color>\n" +
                "<color=#FFFFFF>Đẹp</color>:<color=#FFFF05>3</color>\n<color=#FFFFFF>Khoẻ</color>:<color=#FFFF05>2</color>\n" +
                "<color=#FFFFFF>Khôn</color>:<color=#FFFF05>1</color>",
                s.H.RichText(Panel + "/Dialog/Card/Info"));
            // Text gives the same card without the markup, one line per value.
            Assert.Equal(["Áo thun", "Cấp cần:5", "Đẹp:3", "Khoẻ:2", "Khôn:1"], s.H.Text(Panel + "/Dialog/Card/Info").Split('\n'));
            Assert.Equal("150,000.0", s.H.Text(Panel + "/Dialog/Card/Price"));
            Assert.True(s.Shown(Panel + "/Dialog/Card/BtnBuy"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_offer_missing_from_the_catalogue_shows_the_error_notice_and_keeps_the_card()
    {
        using var s = WardrobeScene.Start(fill: store => store.BaseClothers!.RemoveAll(c => c.ID == "MQ01"));
        var shop = HandleShopClother.Instance!;
        shop.InitShopItem();
        s.H.Step();
        // A valid pick comes first, so the failed one has a card to leave in place: idClother must
        // still be MA01.
        shop.SetInfoOnClickClother("MA01");
        shop.SetInfoOnClickClother("MQ01");

        Assert.Equal("Có lỗi xảy ra!", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Blue, Toast.Shown()?.Color);
        Assert.Equal("MA01", shop.idClother);
    }

    [Fact]
    public async Task Buying_sends_the_card_only_with_room_and_an_accepted_purchase_adds_the_piece_and_asks_for_the_gold()
    {
        // One piece owned with room for two leaves exactly one free place, so the first purchase
        // fits and the second does not.
        using var s = WardrobeScene.Start(capacity: 2, owned: [WardrobeScene.Piece("MQ01", "g1")]);
        await using var socket = await TownSocket.ConnectAsync(s);
        HandleShopClother.Instance!.InitShopItem();
        s.H.Step();
        var buy = Panel + "/Dialog/Card/BtnBuy";

        HandleShopClother.Instance.OnClickBtnBuyCLother(); // no card yet
        s.Click(Content + "/Clother1");
        s.Click(buy);
        // The marker goes out after both attempts. As BuyClother comes first and once, the call
        // without a card sent nothing.
        HandleSendDataWS.SendDataIsOnline();
        Assert.Equal(["BuyClother", "UserOnline"], await socket.KindsUntilAsync("UserOnline"));

        // The server's answer, not the click, adds the piece, so the wait ends when the inventory
        // holds two.
        await socket.ReplyAsync("{\"kind\":\"BuyClother\",\"data\":{\"IDG\":\"new-1\",\"ID\":\"MA02\",\"Ty\":\"A\",\"Name\":\"x\"}}",
            () => s.Store.ItemInventories!.Count == 2);
        Assert.Equal(["g1", "new-1"], s.Store.ItemInventories!.Select(c => c.IDG));
        Assert.Equal("Mua thành công", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Blue, Toast.Shown()?.Color);
        // An accepted purchase makes the client send UpdateGold by itself.
        Assert.Equal("UpdateGold", TownSocket.KindOf(await socket.NextTextAsync()));
        Assert.True(s.Shown(buy)); // the card stays for another purchase

        // Full now: the notice, and nothing goes out.
        s.Click(buy);
        Assert.Equal("Kho đồ bạn đã đầy!", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Magenta, Toast.Shown()?.Color);
        // Lets the notice run out; it is gone after 2.1 seconds.
        s.H.RunSeconds(2.1);
        Assert.Null(Toast.Shown());
        HandleSendDataWS.SendDataIsOnline();
        // The marker is the first message to arrive, so the click with a full inventory sent no
        // request.
        Assert.Equal(["UserOnline"], await socket.KindsUntilAsync("UserOnline"));
    }
}
