using Town.Client.Net;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The same account signing in on a second device, against the real server.</summary>
public sealed class SignedInElsewhereTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_second_sign_in_sends_the_first_device_back_to_the_login_screen_with_the_reason_and_the_second_plays_on()
    {
        using var first = new ClientRig(_server, "hoa");
        first.SignInAndEnterGame();
        using var second = new ClientRig(_server, "hoa");
        second.SignInAndEnterGame();

        first.RunUntil(() => first.Game.Scenes.ActiveSceneName == "login", "the first device back at the login screen");
        first.Harness.Step(2);
        Assert.True(first.Harness.Find("Canvas/PanelFailure").ActiveSelf);
        Assert.Equal("Tài khoản đã đăng nhập ở thiết bị khác", first.Harness.Text("Canvas/PanelFailure/Dialog/TextContent"));
        Assert.Contains(first.Log.Lines, l => l.Message == "main close 4001" || l.Message.EndsWith("close 4001", StringComparison.Ordinal));
        // It does not try again: no reconnect now, nor after the reconnect wait.
        first.Harness.RunSeconds(WebSocketMain.ReconnectDelaySeconds + 1);
        Assert.Equal(0, first.Main.reConnectCount);
        Assert.Null(first.Main.ws);
        Assert.Null(first.Event.ws);

        // The second device plays normally.
        var seen = second.Replies.Count;
        second.Do(HandleSendDataWS.SendUpdateLevel);
        second.AwaitReply("UpdateLevel", seen);
        Assert.True(second.InGameScene);
        Assert.Equal(0, second.Main.reConnectCount);

        // The first may sign in again, and then the second is the one sent back.
        first.Harness.Click("Canvas/PanelFailure/Dialog/BtnOk");
        first.Harness.Step();
        first.SignInAndEnterGame();
        second.RunUntil(() => second.Game.Scenes.ActiveSceneName == "login", "the second device sent back in turn");
    }
}
