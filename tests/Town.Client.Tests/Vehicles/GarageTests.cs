/*
 * Tests the garage from the panel that lists the owned vehicles, through the messages for use and
 * sale, to the vehicles parked in front of the house. Start fills the store before the scene runs;
 * each test then opens the panel or hands in a reply, steps a frame and reads the scene, the toast
 * and the socket. A vehicle has two keys: ID is its model, which several may share, and IDG is its
 * own key, which names its row and its parked object. Which one is in use is held both as a flag
 * on the vehicle and as a model in VehicleInUseID.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Tests.Vehicles;

public class GarageTests
{
    private const string Panel = "Canvas/PanelVehicleGara";
    private const string Content = Panel + "/Dialog/List/Content";
    private const string Parked = "HomeStreet/GaraStoreVehicle";

    /// <summary>
    /// The index gives the unique key and the name, so Owned(1) is g1, shown as Xe 1. The model may
    /// repeat, which makes a mix-up of ID and IDG visible.
    /// </summary>
    private static VehicleGara Owned(int i, string model = "V2", bool inUse = false) =>
        new() { ID = model, IDG = "g" + i, Name = "Xe " + i, Price = 5000, Levelu = 3, InUse = inUse };

    /// <summary>
    /// By default g0 is the only V1 and the one in use, and the rest are V2. With noneInUse only
    /// the flag is dropped: VehicleInUseID stays V1, so a test can tell which of the two the code
    /// goes by.
    /// </summary>
    private static TownScene Start(int owned = 3, int capacity = 5, bool noneInUse = false) => TownScene.Start(fill: store =>
    {
        store.BaseVehicles = VehicleMarketTests.Market();
        store.VehicleGara = Enumerable.Range(0, owned).Select(i => Owned(i, i == 0 ? "V1" : "V2", inUse: i == 0 && !noneInUse)).ToList();
        store.VehicleInUseID = "V1";
        store.UserInfo!.NumberVehicle = capacity;
    });

    /// <summary>
    /// Names in child order. Destroyed objects are left out, since they can still hang under their
    /// parent for a while.
    /// </summary>
    private static List<string> Children(TownScene s, string path)
    {
        var t = s.H.Find(path).Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).Where(o => !o.IsDestroyed).Select(o => o.Name).ToList();
    }

    private static string TextOf(TownScene s, string path) => s.H.Find(path).GetComponent<Text>()!.Value;

    /// <summary>
    /// The second case owns more than the garage holds, 6 of 5: the count is shown as it is, and
    /// all six rows are listed.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "3/5")]
    [InlineData(6, 5, "6/5")]
    public void A_tap_on_the_car_house_lists_every_owned_vehicle_by_its_key_with_the_one_in_use_marked(int owned, int capacity, string count)
    {
        using var s = Start(owned, capacity);
        var car = s.H.Find("HomeStreet/GaraVehicle").Transform.Position;
        s.TapWorld(car.X, car.Y);
        s.H.Step();

        Assert.True(s.Shown(Panel));
        Assert.Equal(count, TextOf(s, Panel + "/Dialog/NumberGara"));
        Assert.Equal(Enumerable.Range(0, owned).Select(i => "g" + i), Children(s, Content));
        Assert.Equal(("Đang sử dụng", false), (TextOf(s, Content + "/g0/BtnUse/Label"), s.H.Find(Content + "/g0/BtnUse").GetComponent<Button>()!.Interactable));
        Assert.Equal(("Sử dụng", true), (TextOf(s, Content + "/g1/BtnUse/Label"), s.H.Find(Content + "/g1/BtnUse").GetComponent<Button>()!.Interactable));
        Assert.Equal(("Xe 1", "Moto/Img/Dream"), (TextOf(s, Content + "/g1/Name"), s.SpriteOf(Content + "/g1/Img")));
        // The button that does not answer looks it: a grey frame and label, where the others are green.
        Assert.Equal(("UI/Panel/FrameGrey", "UI/Panel/FrameGreen"), (s.SpriteOf(Content + "/g0/BtnUse"), s.SpriteOf(Content + "/g1/BtnUse")));
        Assert.NotEqual(s.H.Find(Content + "/g0/BtnUse/Label").GetComponent<Text>()!.Color, s.H.Find(Content + "/g1/BtnUse/Label").GetComponent<Text>()!.Color);

        s.Click(Panel + "/Dialog/BtnCloseGara");
        s.H.Step();
        Assert.False(s.Shown(Panel));
        Assert.Empty(Children(s, Content));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void A_garage_of_more_rows_than_fit_scrolls_with_the_wheel_and_shows_its_last_row()
    {
        using var s = Start(owned: 12, capacity: 12);
        HandleVehicles.Instance!.OnClickVehicleGara();
        s.H.Step(2);
        var list = (RectTransform)s.H.Find(Panel + "/Dialog/List").Transform;
        var last = (RectTransform)s.H.Find(Content + "/g11").Transform;
        // A row is inside only if both its edges are, with half a unit allowed for rounding.
        bool Inside(RectTransform r) => r.WorldRect.Y >= list.WorldRect.Y - 0.5f && r.WorldRect.YMax <= list.WorldRect.YMax + 0.5f;
        // Without this check the one after scrolling would prove nothing, as the row might have
        // been visible from the start.
        Assert.False(Inside(last), "the twelfth row fits without scrolling");

        // The pointer is put over the list first, so that the list is what the wheel scrolls.
        s.H.PointerMove(s.H.ScreenCenterOf(Panel + "/Dialog/List"));
        for (var i = 0; i < 10; i++)
        {
            s.Game.Input.Wheel(-1);
            s.H.Step();
        }

        Assert.True(Inside(last), "the wheel does not bring the last row into the list");
        // The first row has to leave the list, which shows that the content moved and the list did
        // not merely grow.
        Assert.False(Inside((RectTransform)s.H.Find(Content + "/g0").Transform));
    }

    [Fact]
    public async Task Use_and_sell_send_only_what_the_garage_allows()
    {
        using var s = Start();
        await using var socket = await TownSocket.ConnectAsync(s);
        HandleVehicles.Instance!.OnClickVehicleGara();
        s.H.Step();

        // The vehicle in use cannot be sold: the call ends in a toast and sends nothing.
        s.H.Find(Content + "/g0").GetComponent<VehicleGaraItem>()!.OnClickBtnSellVehicle();
        Assert.Equal("Xe đang sài bán gì bồ", Toast.Shown()?.Text);
        s.Click(Content + "/g1/BtnUse");
        s.Click(Content + "/g2/BtnSell");
        // A marker sent last. Messages are read in order, so finding it third proves that the
        // refused sale of g0 sent nothing.
        HandleSendDataWS.SendDataIsOnline();
        Assert.Equal(
            ["{\"kind\":\"UserUseVehicle\",\"uid\":\"u1\",\"token\":\"t1\",\"vid\":\"V2\",\"vgid\":\"g1\",\"vguid\":\"g0\"}",
             "{\"kind\":\"UserSellVehicle\",\"uid\":\"u1\",\"token\":\"t1\",\"vid\":\"V2\",\"vgid\":\"g2\"}"],
            [await socket.NextTextAsync(), await socket.NextTextAsync()]);
        Assert.Equal("UserOnline", TownSocket.KindOf(await socket.NextTextAsync()));
    }

    [Fact]
    public async Task With_no_vehicle_in_use_every_use_button_refuses()
    {
        using var s = Start(noneInUse: true);
        await using var socket = await TownSocket.ConnectAsync(s);
        HandleVehicles.Instance!.OnClickVehicleGara();
        s.H.Step();
        foreach (var row in new[] { "g0", "g1", "g2" })
        {
            // The use message would have to name the vehicle being replaced. With none flagged,
            // even g1 and g2 are refused, though the garage holds them.
            s.Click(Content + "/" + row + "/BtnUse");
            Assert.Equal(("Không thể sử dụng", ToastColor.Blue), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        }
        HandleSendDataWS.SendDataIsOnline();
        // The marker is the first message to arrive, so none of the three clicks sent anything.
        Assert.Equal(["UserOnline"], await socket.KindsUntilAsync("UserOnline"));
    }

    [Fact]
    public void Parked_vehicles_stand_at_the_slot_of_their_index_the_one_in_use_leaving_its_slot_empty_and_the_fifteenth_on_the_seventh()
    {
        using var s = Start(owned: 3);
        // The vehicle in use is not parked, and the others do not move up: g1 stands at slot 1 and
        // slot 0 stays free.
        Assert.Equal(["g1", "g2"], Children(s, Parked));
        var one = s.H.Find(Parked + "/g1");
        // Slots go down a column in steps of 0.1, so g1 is at 0.7 and g2 at 0.6.
        Assert.Equal(new Vector3(0.2f, 0.7f, 0), one.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.2f, 0.6f, 0), s.H.Find(Parked + "/g2").Transform.LocalPosition);
        Assert.Equal(new Vector3(0.6f, 0.6f, 0), one.Transform.LocalScale);
        Assert.Equal("Moto/Dream", s.H.Find(Parked + "/g1/Body").GetComponent<SpriteRenderer>()!.Sprite?.Path);
        Assert.Equal(HandleVehicles.ParkedOrder, one.GetComponent<SortingGroup>()!.SortingOrder);
        s.H.Step();
        // The body is checked only after a frame has passed, when its removal has taken effect.
        Assert.Empty(one.GetComponents<Rigidbody2D>());
        Assert.False(s.H.Find(Parked + "/g1/CartOnMoto").ActiveSelf);

        // The second column begins at index 7 and reaches 0.2 at index 13, six steps of 0.1 lower.
        // Indexes 14 and 20 are past the last slot and both get the place of index 6.
        Assert.Equal(new Vector3(-0.9f, 0.8f, 0), HandleVehicles.getPositionVehicleInGara(7));
        Assert.Equal(new Vector3(-0.9f, 0.2f, 0), HandleVehicles.getPositionVehicleInGara(13));
        Assert.Equal(HandleVehicles.getPositionVehicleInGara(6), HandleVehicles.getPositionVehicleInGara(14));
        Assert.Equal(new Vector3(0.2f, 0.2f, 0), HandleVehicles.getPositionVehicleInGara(20));
    }

    [Fact]
    public async Task Each_reply_runs_its_steps_and_unknown_keys_or_refusals_change_nothing()
    {
        using var s = Start();
        await using var socket = await TownSocket.ConnectAsync(s);
        // The test keeps this one list and waits on its count and flags, so the replies must
        // change it in place; a new list put in the store would leave these waits unmet.
        var garage = s.Store.VehicleGara!;

        await socket.ReplyAsync("{\"kind\":\"UserBuyVehicle\",\"data\":{\"ID\":\"V3\",\"IDG\":\"g9\",\"Name\":\"Xe số đen\",\"Price\":12000,\"Levelu\":6,\"InUse\":false}}",
            () => garage.Count == 4);
        Assert.Equal("Mua thành công chiếc Xe số đen", Toast.Shown()?.Text);
        Assert.Equal("UpdateGold", TownSocket.KindOf(await socket.NextTextAsync()));
        s.H.Step();
        Assert.Equal(["g1", "g2", "g9"], Children(s, Parked));

        // A switch from a key not in the garage changes nothing.
        await socket.ReplyAsync("{\"kind\":\"UserUseVehicle\",\"data\":{\"IDGInUse\":\"nope\",\"IDGUnUse\":\"g9\"}}", () => s.Game.MainThread.Count == 0);
        s.H.Step();
        Assert.Equal([true, false, false, false], garage.Select(v => v.InUse));

        // The panel is opened so that the successful switch can be seen to close it.
        HandleVehicles.Instance!.OnClickVehicleGara();
        s.H.Step();
        // The reply names the keys by their state before the switch: IDGInUse is the one to
        // release, g0, and IDGUnUse the one to take into use, g9.
        await socket.ReplyAsync("{\"kind\":\"UserUseVehicle\",\"data\":{\"IDGInUse\":\"g0\",\"IDGUnUse\":\"g9\"}}", () => garage[3].InUse);
        s.H.Step();
        Assert.Equal([false, false, false, true], garage.Select(v => v.InUse));
        Assert.Equal("V3", s.Store.VehicleInUseID);
        Assert.Equal("Sử dụng thành công", Toast.Shown()?.Text);
        Assert.False(s.Shown(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // The two have changed places: g0 is parked again, and g9 has left the garage to stand at
        // home as its model's WaveBlack.
        Assert.Equal(["g0", "g1", "g2"], Children(s, Parked));
        Assert.Equal("WaveBlack", Assert.Single(Children(s, "VehicleHome")));

        await socket.ReplyAsync("{\"kind\":\"UserSellVehicle\",\"data\":{\"ID\":\"V2\",\"IDG\":\"gone\"}}", () => Toast.Shown()?.Text == "Không thể bán được ahihi");
        // Gold is asked for even when the sold key is unknown. As the next message after the
        // purchase's, it also shows that neither switch sent anything.
        Assert.Equal("UpdateGold", TownSocket.KindOf(await socket.NextTextAsync()));
        await socket.ReplyAsync("{\"kind\":\"UserSellVehicle\",\"data\":{\"ID\":\"V2\",\"IDG\":\"g1\"}}", () => garage.Count == 3);
        s.H.Step();
        Assert.Equal("Bán thành công lỗ 30% nhé cưng", Toast.Shown()?.Text);
        Assert.Equal(["g0", "g2"], Children(s, Parked));

        foreach (var (kind, notice) in new[] { ("UserBuyVehicleErr", "Không thể mua"), ("UserUseVehicleErr", "Không thể sử dụng"), ("UserSellVehicleErr", "Không thể bán được ahihi") })
        {
            // An empty toast is put up first, so that a notice left from an earlier step cannot
            // satisfy the wait.
            Toast.Show("", 1, ToastColor.Dark);
            await socket.ReplyAsync($"{{\"kind\":\"{kind}\"}}", () => Toast.Shown()?.Text == notice);
            Assert.Equal(ToastColor.Blue, Toast.Shown()?.Color);
        }
        Assert.Equal(["g0", "g2", "g9"], garage.Select(v => v.IDG));
        Assert.Empty(s.H.Errors);
    }
}
