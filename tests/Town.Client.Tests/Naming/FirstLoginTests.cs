/*
 * Plays the naming panel of a new player in a headless client against a real server, which xUnit
 * starts before a test body and disposes after it. A test signs in an account, starts the game
 * through NamingGame, then clicks and types like a person. The server's answer arrives over a
 * socket, so a test runs frames until its effect shows before it checks the client's state and the
 * players table. The last test needs no server traffic and builds the game offline.
 */
using System.Text;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Testing.Server;

namespace Town.Client.Tests.Naming;

public class FirstLoginTests : IAsyncLifetime
{
    /// <summary>
    /// The null! lasts only until InitializeAsync, which xUnit awaits before the test body. A new
    /// instance of the class is made for a test case, so the two rows of the theory do not share a
    /// server.
    /// </summary>
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("girl", "Hoa Mai", true, "BaseFemale")]
    [InlineData("boy", "Việt Anh", false, "BaseMale")]
    public async Task The_chosen_figure_is_made_the_name_is_sent_as_hex_and_shown_as_typed_once_accepted(string toggle, string name, bool female, string model)
    {
        using var t = NamingGame.Start(_server, await _server.LoginAsync("acc-" + toggle));
        Assert.True(t.PanelShown);
        Assert.True(t.Covered);
        Assert.Null(t.Characters.character);

        t.Choose(toggle);
        t.Type(name);
        t.Confirm();

        // Dressed and stored before the server answers.
        Assert.Equal(model, t.Characters.character?.Name);
        Assert.Equal(female, DataCenter.Instance.UserInfo!.Sex);
        t.FramesUntil(() => !t.PanelShown, "the accepted name");
        // PanelShown turns false as soon as the panel is inactive or marked destroyed. One more
        // step runs before the lookup below, which demands that nothing is found at all.
        t.H.Step();

        Assert.Null(t.H.TryFind(NamingGame.Panel));
        Assert.False(t.Covered);
        Assert.Equal(name, HandleUserInfo.Instance!.nameUser);
        var id = t.Player!.Id;
        Assert.Equal(female ? 1L : 0L, _server.Scalar("SELECT sex FROM players WHERE id = $id", ("$id", id)));
        // Encoding.Unicode is UTF-16 with the low byte first, so the "H" of "Hoa Mai" goes into
        // the hex as the bytes 48 and 00. The client still shows the plain name.
        Assert.Equal(Utils.ConvertStringToHex(name, Encoding.Unicode), _server.Scalar("SELECT nickname FROM players WHERE id = $id", ("$id", id)));
    }

    [Fact]
    public async Task An_empty_name_shows_the_notice_and_sends_nothing()
    {
        using var t = NamingGame.Start(_server, await _server.LoginAsync("acc-empty"));

        t.Choose("girl");
        t.Confirm();
        t.H.Step(3);

        var notice = Toast.Shown();
        Assert.Equal("Đặt tên đi bạn êh!", notice?.Text);
        Assert.Equal(ToastColor.Magenta, notice?.Color);
        t.H.RunSeconds(2.1);
        Assert.Null(Toast.Shown());
        Assert.True(t.PanelShown);
        Assert.True(t.Covered);
        Assert.Null(t.Characters.character);
        // False is the untouched value here: "girl" was chosen, so a stored choice would read
        // true.
        Assert.False(DataCenter.Instance.UserInfo!.Sex);
        Assert.Equal(0L, _server.Scalar("SELECT named FROM players WHERE id = $id", ("$id", t.Player!.Id)));
    }

    [Fact]
    public async Task A_refused_name_keeps_the_panel_and_the_choice_and_the_player_may_confirm_again()
    {
        using var t = NamingGame.Start(_server, await _server.LoginAsync("acc-refused"));
        // Another device of the same player names the character first, so the server refuses this one.
        using (var other = await _server.ConnectGameAsync())
        {
            // Waiting for the reply fixes the order: the server has handled "Khác" before this
            // game confirms "Lan", so the refusal does not depend on which message is faster.
            await ServerFixture.SendAsync(other, ServerCommands.Name(t.Player!, Utils.ConvertStringToHex("Khác", Encoding.Unicode), female: false));
            Assert.Contains("\"UpdateInfoUser\"", await ServerFixture.ReceiveAsync(other));
        }

        t.Choose("girl");
        t.Type("Lan");
        t.Confirm();
        t.FramesUntil(() => Toast.Shown()?.Text == "Có lỗi xảy ra!", "the refusal");

        Assert.Equal(ToastColor.Blue, Toast.Shown()!.Color);
        // The toast must still stand after 2.9 seconds and be gone after 3.1, which brackets its
        // life at about three seconds.
        t.H.RunSeconds(2.9);
        Assert.NotNull(Toast.Shown());
        t.H.RunSeconds(0.2);
        Assert.Null(Toast.Shown());
        Assert.True(t.PanelShown);
        Assert.True(t.Covered);
        Assert.Equal("BaseFemale", t.Characters.character?.Name);
        Assert.True(DataCenter.Instance.UserInfo!.Sex);

        // The name is not typed again: a refusal instead of the empty-name notice shows that "Lan"
        // was kept. The wait below also relies on the first toast being gone, or it would end at
        // once on the old text.
        t.Choose("boy");
        t.Confirm();
        t.FramesUntil(() => Toast.Shown()?.Text == "Có lỗi xảy ra!", "the second refusal");
        t.H.Step();
        Assert.Equal("BaseMale", t.Characters.character?.Name);
        // Changing the choice must replace the figure, not add a second one beside it.
        Assert.Empty(t.H.Game.FindAll("BaseFemale"));
        Assert.True(t.PanelShown);
    }

    [Fact]
    public void A_player_with_a_character_never_sees_the_panel()
    {
        using var t = NamingGame.Offline(firstLogin: false);
        t.H.Step();

        Assert.Null(t.H.TryFind(NamingGame.Panel));
        Assert.False(t.Covered);
        Assert.Equal("BaseMale", t.Characters.character?.Name);
    }
}
