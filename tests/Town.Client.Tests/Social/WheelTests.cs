/*
 * Checks the prize wheel: the angle a spin ends on, its easing, the exchange with the server, the
 * way in through the girl and the winners' notice. Angle tests call SpinWheel directly. Server
 * tests click the spin button, read the request from a TownSocket and send the prize, after which
 * the wheel turns for 15 s before the toast appears and the button comes back. Run times therefore
 * lie just before or after that limit.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Social;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Social;

public class WheelTests
{
    private const string Panel = "Canvas/PanelSpinWheel";
    private const string SpinButton = Panel + "/Dialog/BtnSpin";

    private static TownScene Start(bool eventOn = true)
    {
        var s = TownScene.Start(level: 15, fill: s => s.DataConfig = new Config { SpinGame = eventOn });
        // The spin event object is created only if the scene did not bring one, so that there are
        // never two.
        if (EventGame.Instance is null) _ = new EventGame(s.Game);
        return s;
    }

    private static bool Responds(TownScene s) => s.H.Find(SpinButton).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Three turns are −1080, and each segment after the first adds −22.5: prize 16 gives −1080 −
    /// 15 * 22.5 = −1417.5. Prize 17 does not go on in that row but ends 22.5 short of three turns.
    /// </summary>
    [Theory]
    [InlineData(1, -1080f)]
    [InlineData(2, -1102.5f)]
    [InlineData(16, -1417.5f)]
    [InlineData(17, -1057.5f)]
    public void A_spin_ends_three_turns_clockwise_past_its_segment_whatever_the_start(int prize, float end)
    {
        using var s = Start();
        var wheel = SpinWheel.Instance!;
        Assert.Equal(22.5f, wheel.anglePerItem);
        Assert.Equal(end, wheel.EndAngle(prize));
        // An odd starting angle shows that the end is absolute and not added to where the wheel
        // stood.
        wheel.Angle = 100;
        wheel.StartSpin(prize);
        s.H.RunSeconds(15.1);
        Assert.Equal(end, wheel.Angle, 3);
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void The_ease_is_half_way_at_half_time_and_the_wheel_moves_along_it()
    {
        Assert.Equal(0.5f, SpinWheel.Ease(0.5f));
        Assert.Equal(0f, SpinWheel.Ease(0f));
        Assert.Equal(1f, SpinWheel.Ease(1f));
        // Slow at both ends: the curve lies below the straight line early on and above it late.
        Assert.True(SpinWheel.Ease(0.1f) < 0.1f && SpinWheel.Ease(0.9f) > 0.9f);

        using var s = Start();
        s.H.FrameSeconds = 0.5;
        var wheel = SpinWheel.Instance!;
        wheel.StartSpin(1);
        s.H.RunSeconds(7.5, 0.5);
        s.H.Step();
        // From 0 to -1080 over 15 s: the frame at 7.5 s shows half of it.
        Assert.InRange(wheel.Angle, -545f, -535f);
    }

    /// <summary>
    /// The toast depends on the prize: 0 has none, and 11 is a consolation without a win. Only the
    /// experience prize sends UpdateLevel, and it does so before the UpdateGold that ends every
    /// case.
    /// </summary>
    [Theory]
    [InlineData(6, "bạn đã được 10 kinh nghiệm", "UpdateLevel,UpdateGold")]
    [InlineData(11, "chúc bạn may mắn lần sau", "UpdateGold")]
    [InlineData(13, "bạn đã được 300,000 tiền", "UpdateGold")]
    [InlineData(0, null, "UpdateGold")]
    public async Task A_spin_reply_turns_the_wheel_then_toasts_asks_again_and_gives_the_button_back(int prize, string? toast, string sent)
    {
        using var s = Start();
        await using var socket = await TownSocket.ConnectAsync(s);
        SupperMarket.Instance!.ShowSpinGame();
        s.H.Step();
        s.Click(SpinButton);
        Assert.Equal("SpinWheel", TownSocket.KindOf(await socket.NextTextAsync()));
        // The button rests from the click on, before any reply, so a second spin cannot be asked
        // for meanwhile.
        Assert.False(Responds(s));

        await socket.ReplyAsync($"{{\"kind\":\"SpinWheel\",\"data\":{prize}}}", () => SpinWheel.Instance!.IsSpinning);
        // At 14 s the wheel still turns, so there is neither toast nor button; 1.1 s more takes it
        // past 15 s.
        s.H.RunSeconds(14);
        Assert.False(Responds(s));
        Assert.Null(Toast.Shown());
        s.H.RunSeconds(1.1);
        Assert.Equal(toast, Toast.Shown()?.Text);
        if (toast is not null) Assert.Equal(ToastColor.Blue, Toast.Shown()!.Color);
        Assert.True(Responds(s));
        // The list holds everything sent up to UpdateGold, so an unexpected message before it
        // would fail the comparison.
        Assert.Equal(sent.Split(','), await socket.KindsUntilAsync("UpdateGold"));
    }

    [Fact]
    public async Task A_refused_spin_toasts_and_the_button_responds_again_and_a_closed_panel_still_ends_its_spin()
    {
        using var s = Start();
        await using var socket = await TownSocket.ConnectAsync(s);
        SupperMarket.Instance!.ShowSpinGame();
        s.H.Step();
        s.Click(SpinButton);
        Assert.False(Responds(s));
        await socket.ReplyAsync("{\"kind\":\"SpinWheelErr\"}", () => Toast.Shown() is not null);
        Assert.Equal("Có lỗi xảy ra!", Toast.Shown()!.Text);
        Assert.True(Responds(s));

        // Closed mid-spin: the spin goes on to its end and gives the button back.
        s.Click(SpinButton);
        await socket.ReplyAsync("{\"kind\":\"SpinWheel\",\"data\":3}", () => SpinWheel.Instance!.IsSpinning);
        s.H.RunSeconds(3);
        s.Click(Panel + "/Dialog/BtnCloseWheel");
        s.H.Step();
        Assert.False(s.Shown(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // With the 3 s before closing this makes a little over 15 s, so the spin has ended though
        // its panel was hidden.
        s.H.RunSeconds(12.1);
        Assert.Equal("bạn đã được 10,000 tiền", Toast.Shown()?.Text);
        Assert.True(Responds(s));
        // Prize 3 lies two segments past the first: −1080 − 45 = −1125.
        Assert.Equal(-1080f - 2 * 22.5f, SpinWheel.Instance!.Angle, 3);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void The_girl_opens_the_wheel_while_the_event_runs_and_otherwise_says_it_is_off()
    {
        // The two scenes run one after the other in their own blocks, because they share static
        // instances and the first must be disposed before the second starts.
        using (var s = Start(eventOn: false))
        {
            TapGirl(s);
            Assert.False(s.Shown(Panel));
            Assert.Equal(("Sự kiện không diễn ra", ToastColor.Blue), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        }
        using (var s = Start())
        {
            // A button left resting (a spin whose reply never came) responds when the panel opens.
            HandleAllButtonGame.Instance!.DisableBtnPlaySpinGame();
            TapGirl(s);
            Assert.True(s.Shown(Panel));
            Assert.True(HandleAllButtonGame.IsCanvasOn);
            Assert.True(Responds(s));
        }
    }

    private static void TapGirl(TownScene s)
    {
        // The girl stands in the supermarket, so the view has to move there before her position
        // can be tapped.
        s.Screen.GoToSupperMarket();
        s.H.Step();
        var girl = s.H.Find("GirlSieuMac").Transform.Position;
        s.TapWorld(girl.X, girl.Y);
        s.H.Step();
    }

    /// <summary>
    /// Prizes 2 and 12 each have a text of their own, with the winner's name decoded from hex.
    /// Prize 3 has none, yet the notice still appears, empty, and goes away like the others.
    /// </summary>
    [Theory]
    [InlineData(2, "Chúc mừng bạn Hoa đã quay trúng 150k vàng trong vòng quay may man")]
    [InlineData(12, "Chúc mừng bạn Hoa đã quay trúng 250 exp trong vòng quay may man")]
    [InlineData(3, "")]
    public void A_winners_notice_scrolls_its_text_and_a_prize_without_one_scrolls_empty(int prize, string text)
    {
        using var s = Start();
        var notice = s.H.Find("SpinWheel").GetComponent<Notication>()!;
        notice.ShowNotify(new SpinGameNotiModel { eventSpin = prize, name = Utils.ConvertStringToHex("Hoa", System.Text.Encoding.Unicode) });
        s.H.Step();
        Assert.True(s.Shown("Canvas/NotifySpin"));
        Assert.Equal(text, s.H.Text("Canvas/NotifySpin/Text"));
        // The notice removes itself: nothing closes it here, and it is gone within 12.2 s.
        s.H.RunSeconds(12.2);
        Assert.False(s.Shown("Canvas/NotifySpin"));
    }
}
