/*
 * Follows one new player through the full game scene: naming the figure while the panel covers the
 * screen, then riding it into the town. Unlike the tests built on NamingGame, it loads the
 * "maingame" scene, so the panel has to work together with the other controls and the vehicle. The
 * player's data, the endpoints and the main socket are prepared before the scene is loaded. After
 * the name is confirmed, frames run until the server's reply has removed the panel, and only then
 * may the arrow into the town answer.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;

namespace Town.Client.Tests.Naming;

public class NamingInTownTests
{
    private const string Dialog = "HandleFirstLogin/CanvasFirstLogin/FirstLogin/Dialog";

    [Fact]
    public async Task A_new_player_names_a_figure_over_the_whole_game_screen_then_rides_it_into_the_town()
    {
        // Using declarations are disposed in reverse order, so the game ends before the server it
        // talks to.
        await using var server = await ServerFixture.StartAsync();
        var player = await server.LoginAsync("newcomer");
        Assert.True(player.IsFirstCreateCharacter);
        using var h = GameHarness.StartEmpty(FigureGame.AssetsRoot, typeof(InitCharacters).Assembly);
        var store = DataCenter.Instance;
        store.UserResponse = new UserResponse { Data = new UserModel { id = player.Id, token = player.Token, isFirstCreateCharacter = true } };
        store.UserInfo = new UserInfo { UID = player.Id, Level = 1, Gold = 1000 };
        // The store is filled by hand because this test skips the login and loading sequence that
        // would otherwise fill it.
        store.InitDataGameBarriersQuarter();
        h.Game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
        h.Game.Values.Get<EndpointSettings>().GamePort = server.Host.GamePort;
        _ = new HandleUserInfo(h.Game);
        _ = new EventGame(h.Game);
        WebSocketMain.Instance.ConnectMainSocket();
        Assert.True(h.Game.Scenes.LoadScene("maingame"));
        h.Step(2);

        Assert.True(h.Find("HandleFirstLogin/CanvasFirstLogin/FirstLogin").ActiveInHierarchy);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Null(InitCharacters.Instance!.character);
        // The arrow into the town does not answer while the panel covers the screen.
        h.TapWorld(new Vector2(-21.6f, 0.9f));
        // The same tap succeeds further down once the panel is gone, which proves that the point
        // really hits the arrow and that this check does not pass by a miss.
        Assert.Equal("Home", QuarterTown.CurQuarterTown);

        // Every control is reached by a tap at its middle: nothing of the game screen lies over the panel.
        h.Click(Dialog + "/ToggleGroupCharactor/girl");
        h.Click(Dialog + "/NameCharacter");
        h.Game.Input.TextEntered("Thảo");
        h.Step();
        h.Click(Dialog + "/BtnSendDataFirst");
        // The panel's picture and the figure show the chosen sex at once, before the server answers.
        h.Step();
        Assert.Equal("BaseFemale", InitCharacters.Instance!.character?.Name);
        Assert.Equal("UI/PlayerInfo/AvatarFemale", h.Game.FindObjectOfType<PlayerInfoPanelView>()?.Avatar?.Sprite?.Path);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The reply comes from the socket in real time, not game time. A pass waits up to 20
        // milliseconds for work queued for the main thread and then runs a frame to handle it;
        // after ten seconds the assertion ends the test instead of letting it hang.
        while (h.TryFind("HandleFirstLogin/CanvasFirstLogin/FirstLogin") is not null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the name was never accepted");
            SpinWait.SpinUntil(() => h.Game.MainThread.Count > 0, 20);
            h.Frame(0);
        }
        h.Step();

        var figure = Assert.IsType<GameObject>(InitCharacters.Instance.character);
        Assert.Equal("BaseFemale", figure.Name);
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal("Thảo", HandleUserInfo.Instance!.nameUser);

        h.TapWorld(new Vector2(-21.6f, 0.9f));
        Assert.Equal("KP1", QuarterTown.CurQuarterTown);
        Assert.Equal("BaseFemale", MotoRunOnQuarters.Instance!.Rider?.Name);
        // The ride takes many frames, so the game runs until the move flag clears, with 1000 as
        // the limit.
        h.RunUntil(() => !InitCharacters.Instance.IsMoveToQuarters, 1000);
        h.Step();
        // Only X and Y are compared, so the depth of the figure is left open. Vector2 equality is
        // exact: the ride must end on this very point, not near it.
        Assert.Equal(new Vector2(-7.5f, -1.5f), new Vector2(figure.Transform.Position.X, figure.Transform.Position.Y));
        Assert.True(HandleAllButtonGame.Instance!.isEnableClickBtnKhuPho);
        Assert.Empty(h.Log.Errors);
        WebSocketMain.Instance.DisconnectWebsocket();
    }
}
