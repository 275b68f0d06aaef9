/*
 * Checks the player panel and the notice banner without a server, by building both from their
 * templates on the headless harness. The constructor fills the store, instantiates the templates
 * and runs one step; xUnit repeats this for every test case, so each starts from the same player.
 * Socket messages are fed straight into the main socket's channel by Arrives, and notices come
 * from Toast.Show or from such a message. The tests then read texts, sprites and the bar from the
 * scene.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Integration;

/// <summary>The panel and banner templates on the harness: what they show for the store, the replies and the notices.</summary>
public sealed class PanelAndBannerTests : IDisposable
{
    private readonly GameHarness _h = GameHarness.StartEmpty(assemblies: typeof(ClientComposition).Assembly);

    public PanelAndBannerTests()
    {
        // The store is filled before the panel is instantiated, because the panel must show these
        // values without any message having arrived.
        DataCenter.Instance.UserInfo = new UserInfo
        {
            UID = "P-1042", Level = 14, Experience = 50, NextExperience = 200, Gold = 1_500_000, RedDolla = 12000,
            NickName = Utils.ConvertStringToHex("Việt Hà", System.Text.Encoding.Unicode), Sex = false,
        };
        _ = new EventGame(_h.Game);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _h.Game.Instantiate(_h.Game.Resources.LoadTemplate("UI/PlayerInfoPanel")!, canvas.Transform);
        // The toast is created without a parent, so it is found at "Toast/Banner", while the panel
        // sits below "Canvas".
        _h.Game.Instantiate(_h.Game.Resources.LoadTemplate("UI/Toast")!);
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private string Panel(string child) => _h.Text("Canvas/PlayerInfoPanel/" + child);

    private float Bar => _h.Find("Canvas/PlayerInfoPanel/Experience").GetComponent<Slider>()!.Value;

    /// <summary>A main-socket message as the connection raises it: on a thread of its own.</summary>
    private void Arrives(string kind, string message)
    {
        var game = _h.Game;
        // Wait blocks until the channel has taken the message on the other thread, so the step
        // that follows is the frame in which its effect can be seen.
        Task.Run(() => game.Instances.Get<WebSocketMain>()!.Channel.Receive(message)).Wait();
        _h.Step();
    }

    [Fact]
    public void The_panel_shows_the_player_from_the_store_before_its_first_frame()
    {
        Assert.Equal("Việt Hà", Panel("NameUser"));
        Assert.Equal("P-1042", Panel("IdUser"));
        Assert.Equal("14", Panel("LevelBadge/Level"));
        Assert.Equal("1,500,000", Panel("PanelMoney/Gold/Amount"));
        Assert.Equal("12000", Panel("PanelMoney/RedMoney/Amount"));
        // 50 of 200 experience is a quarter, and the bar runs to 100.
        Assert.Equal(25f, Bar);
        Assert.Equal("UI/PlayerInfo/AvatarMale", _h.Find("Canvas/PlayerInfoPanel/Avatar").GetComponent<Image>()!.Sprite!.Path);
        Assert.Empty(_h.Errors);
    }

    [Theory]
    [InlineData("1500", "1,500")]
    [InlineData("-20", "-20")]
    [InlineData("12a", "1,500,000")]
    [InlineData("3000000000", "1,500,000")]
    public void A_gold_report_from_the_socket_reaches_the_gold_text(string gold, string shown)
    {
        // "12a" is no number and 3000000000 is above the int limit of 2,147,483,647, so both leave
        // the starting 1,500,000 on the panel; a negative amount is shown as it is.
        Arrives("UpdateGold", $"{{\"kind\":\"UpdateGold\",\"gold\":\"{gold}\"}}");

        Assert.Equal(shown, Panel("PanelMoney/Gold/Amount"));
    }

    [Fact]
    public void A_level_report_from_the_socket_reaches_the_level_text_and_the_bar()
    {
        Arrives("UpdateLevel", "{\"kind\":\"UpdateLevel\",\"level\":15,\"exp\":30,\"nextExp\":120}");

        Assert.Equal("15", Panel("LevelBadge/Level"));
        Assert.Equal(25f, Bar);
        Assert.Equal(15, DataCenter.Instance.UserInfo!.Level);

        // No finite ratio: the bar empties instead of showing nonsense.
        Arrives("UpdateLevel", "{\"kind\":\"UpdateLevel\",\"level\":0,\"exp\":30,\"nextExp\":0}");
        Assert.Equal("0", Panel("LevelBadge/Level"));
        Assert.Equal(0f, Bar);
        // The level text follows the report down to 0, but the store keeps the 15 of the earlier
        // report.
        Assert.Equal(15, DataCenter.Instance.UserInfo!.Level);
    }

    [Theory]
    [InlineData(ToastColor.Dark)]
    [InlineData(ToastColor.Red)]
    [InlineData(ToastColor.Green)]
    [InlineData(ToastColor.Blue)]
    [InlineData(ToastColor.Magenta)]
    [InlineData(ToastColor.Pink)]
    public void A_notice_shows_on_its_colour_for_its_seconds(ToastColor color)
    {
        Assert.False(_h.Find("Toast/Banner").ActiveSelf);

        Toast.Show("Không đủ tiền", 3, color);
        _h.Step();

        Assert.True(_h.Find("Toast/Banner").ActiveSelf);
        Assert.Equal("Không đủ tiền", _h.Text("Toast/Banner/Text"));
        // The sprite path ends in the enum member's name, so ToastColor.Red needs "UI/Toast/Red";
        // renaming a member breaks the match with its sprite.
        Assert.Equal("UI/Toast/" + color, _h.Find("Toast/Banner").GetComponent<Image>()!.Sprite!.Path);
        _h.RunSeconds(2.9);
        Assert.True(_h.Find("Toast/Banner").ActiveSelf);
        // 2.9 and then 3.1 seconds in total enclose the notice's three seconds from both sides.
        _h.RunSeconds(0.2);
        Assert.False(_h.Find("Toast/Banner").ActiveSelf);
    }

    [Fact]
    public void A_new_notice_replaces_the_text_and_colour_and_restarts_the_time()
    {
        Toast.Show("Không đủ cấp", 3, ToastColor.Blue);
        _h.RunSeconds(2);
        Arrives("UserGoldErr", "{\"kind\":\"UserGoldErr\"}");

        Assert.Equal("Không đủ tiền", _h.Text("Toast/Banner/Text"));
        Assert.Equal("UI/Toast/Blue", _h.Find("Toast/Banner").GetComponent<Image>()!.Sprite!.Path);
        Toast.Show("Sắp Có", 3, ToastColor.Magenta);
        // 4.5 seconds have now passed since the first notice and 2.5 since the last, so the banner
        // is still up only if the new notice restarted the time.
        _h.RunSeconds(2.5);
        Assert.Equal("Sắp Có", _h.Text("Toast/Banner/Text"));
        Assert.Equal("UI/Toast/Magenta", _h.Find("Toast/Banner").GetComponent<Image>()!.Sprite!.Path);
        _h.RunSeconds(0.6);
        Assert.False(_h.Find("Toast/Banner").ActiveSelf);
    }
}
