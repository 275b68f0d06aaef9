/*
 * Takes a client from the title screen into the game scene against a real server and checks that
 * the panel, the store, the log and the banner follow what the server sends. A test signs in, may
 * change the player's row through ServerDatabase, sends a command and waits for the reply, then
 * for its effect on the screen. Waits run frames without game time, so only RunSeconds moves
 * timers such as the banner's. The server is shared within the class, and each test uses an
 * account name of its own.
 */
using System.Globalization;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.Integration;

/// <summary>The client from the title screen into the game scene against the real server, and the panel following the server's reports.</summary>
public sealed class GameSceneAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    private readonly Testing.Server.ServerFixture _server = fixture.Server;

    [Fact]
    public async Task After_loading_the_game_scene_shows_the_player_and_the_main_socket_announced_them_online()
    {
        await AccountSetup.NameAsync(_server, "ngoc", "Ngọc Ánh", female: true);
        using var client = new ClientRig(_server, "ngoc");

        client.SignInAndEnterGame();

        var user = client.Store.UserInfo!;
        Assert.Equal("Ngọc Ánh", client.PanelText("NameUser"));
        Assert.Equal(client.PlayerId, client.PanelText("IdUser"));
        Assert.Equal("1", client.PanelText("LevelBadge/Level"));
        Assert.Equal(user.Gold.ToString("#,##0", CultureInfo.InvariantCulture), client.PanelText("PanelMoney/Gold/Amount"));
        // The expected amount is taken from the store, so this check makes sure it is at least
        // 1,000 and the grouping above is really exercised.
        Assert.Contains(",", client.PanelText("PanelMoney/Gold/Amount"));
        Assert.Equal(user.RedDolla.ToString(CultureInfo.InvariantCulture), client.PanelText("PanelMoney/RedMoney/Amount"));
        // Floats are compared exactly here, so the ratio is cast before it is multiplied; another
        // order of operations could differ in the last bit.
        Assert.Equal((float)(user.Experience / user.NextExperience) * 100, client.ExperienceBar);
        Assert.Equal("UI/PlayerInfo/AvatarFemale", client.Harness.Find("Canvas/PlayerInfoPanel/Avatar").GetComponent<Image>()!.Sprite!.Path);
        Assert.NotNull(client.Harness.Find("HomeStreet/Background").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(client.Harness.TryFind("Login"));

        // "UserOnline" went out once, in its exact form; the log never shows the login token.
        var sends = client.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("send ", StringComparison.Ordinal)).ToList();
        // Comparing the whole list also proves that nothing else was sent while signing in and
        // loading.
        Assert.Equal([$"send {{\"kind\":\"UserOnline\",\"uid\":\"{client.PlayerId}\",\"token\":\"***\"}}"], sends);
        Assert.DoesNotContain(client.Log.Lines, l => l.Message.Contains(client.LoginToken, StringComparison.Ordinal));
        Assert.Empty(client.Harness.Errors);
    }

    [Fact]
    public void Gold_and_level_replies_reach_the_panel_and_the_store()
    {
        using var client = new ClientRig(_server, "tuan");
        var hooks = new RecordingLevelHooks();
        // The hooks are registered before the scene is entered, so the counts checked later would
        // also include any call made while it loads.
        client.Game.Instances.Register<ILevelUpEffect>(hooks);
        client.Game.Instances.Register<IRankedButton>(hooks);
        client.SignInAndEnterGame();
        Assert.Equal("1", client.PanelText("LevelBadge/Level"));

        // This changes only the server's side; the client still shows level 1 until it asks for a
        // report.
        ServerDatabase.SetProgress(_server, client.PlayerId, gold: 1_234_567, level: 15, experience: 40);
        var seen = client.Replies.Count;
        client.Do(HandleSendDataWS.SendUpdateYellowGold);
        client.Do(HandleSendDataWS.SendUpdateLevel);
        client.AwaitReply("UpdateGold", seen);
        // Both waits search from the same mark and pick by kind, so the order in which the two
        // replies arrive does not matter.
        var levelReply = client.AwaitReply("UpdateLevel", seen);
        // A reply in the queue does not yet mean the panel has been redrawn, so the texts
        // themselves are awaited.
        client.RunUntil(() => client.PanelText("LevelBadge/Level") == "15" && client.PanelText("PanelMoney/Gold/Amount") == "1,234,567", "the panel updated");

        Assert.Equal(1_234_567, client.Store.UserInfo!.Gold);
        Assert.Equal(15, client.Store.UserInfo.Level);
        Assert.True(WireJson.TryDecode<LevelUser>(levelReply, out var level, out _));
        Assert.Equal(40, level.exp);
        Assert.Equal((float)(level.exp / level.nextExp) * 100, client.ExperienceBar);
        Assert.Equal((1, 1), (hooks.Effects, hooks.RankedShown));
        Assert.Single(client.Harness.Audio.Played, "Sounds/LevelUp");

        // The same level again celebrates nothing but shows the rankings button again.
        seen = client.Replies.Count;
        client.Do(HandleSendDataWS.SendUpdateLevel);
        client.AwaitReply("UpdateLevel", seen);
        // Waiting for the second showing of the button proves the report was handled; only then
        // does an effect count still at 1 mean that no level-up was played.
        client.RunUntil(() => hooks.RankedShown == 2, "the second level report");
        Assert.Equal(1, hooks.Effects);
        Assert.Single(client.Harness.Audio.Played, "Sounds/LevelUp");

        // The most gold the server lets a player hold still reaches the panel.
        ServerDatabase.SetProgress(_server, client.PlayerId, gold: int.MaxValue, level: 15, experience: 40);
        seen = client.Replies.Count;
        client.Do(HandleSendDataWS.SendUpdateYellowGold);
        client.AwaitReply("UpdateGold", seen);
        // The amount is int.MaxValue, the largest value the int range holds, written with
        // separators.
        client.RunUntil(() => client.PanelText("PanelMoney/Gold/Amount") == "2,147,483,647", "the gold at the ceiling");
        Assert.Equal(int.MaxValue, client.Store.UserInfo.Gold);
        Assert.Empty(client.Harness.Errors);
    }

    [Fact]
    public void A_refusal_shows_its_notice_on_the_banner_in_blue()
    {
        using var client = new ClientRig(_server, "khoa");
        client.SignInAndEnterGame();
        Assert.False(client.Harness.Find("Toast/Banner").ActiveSelf);

        // Every command of a feature still to come is answered with its Err kind.
        var seen = client.Replies.Count;
        client.Do(() => HandleSendDataWS.SendBuyClother("FA01"));
        client.AwaitReply("BuyClotherErr", seen);
        client.RunUntil(() => client.Harness.Find("Toast/Banner").ActiveSelf, "the notice");

        Assert.Equal("Không thể mua", client.Harness.Text("Toast/Banner/Text"));
        Assert.Equal("UI/Toast/Blue", client.Harness.Find("Toast/Banner").GetComponent<Image>()!.Sprite!.Path);
        // The awaits above let no game time pass, so these 3.1 seconds are what runs the notice
        // out.
        client.Harness.RunSeconds(3.1);
        Assert.False(client.Harness.Find("Toast/Banner").ActiveSelf);
    }
}
