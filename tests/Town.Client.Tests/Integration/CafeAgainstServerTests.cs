/*
 * Plays a meeting in the cafe between two clients that run in one process against a server started
 * for the test. PlayerAsync names the account first and then signs the client in, and JoinRoom2
 * takes it from the street into the room. From there the test acts in one client and waits until
 * the other shows the effect, since messages arrive in their own time.
 */
using System.Numerics;
using Town.Client.Cafe;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>Two real clients in one cafe room of the real server on loopback.</summary>
public sealed class CafeAgainstServerTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    /// <summary>
    /// xUnit awaits this before the test and DisposeAsync after it, so each test gets its own
    /// server with no accounts left over.
    /// </summary>
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<ClientRig> PlayerAsync(string account, string name, bool female)
    {
        // The name must be on the server before the client signs in.
        await AccountSetup.NameAsync(_server, account, name, female);
        var client = new ClientRig(_server, account);
        client.SignInAndEnterGame();
        return client;
    }

    /// <summary>
    /// The tap on the cafe front opens the room list, and the step lets it appear before Room2 is
    /// clicked. The method returns only once the client is in the cafe.
    /// </summary>
    private static void JoinRoom2(ClientRig client)
    {
        var front = client.Harness.Find("HomeStreet/CafeFront/PanelCafeHome").Transform.Position;
        client.Harness.TapWorld(new Vector2(front.X, front.Y));
        client.Harness.Step();
        client.Harness.Click("Canvas/ChooseRoomCafe/Dialog/ScrollView/Viewport/Content/Room2");
        client.RunUntil(() => Place(client) == Utils.Cafe, "the cafe room");
    }

    private static string Place(ClientRig client)
    {
        // CurQuarterTown is static but belongs to the current game. Without this scope the answer
        // could come from the other client.
        using var scope = client.Game.MakeCurrent();
        return QuarterTown.CurQuarterTown;
    }

    /// <summary>
    /// A guest's object bears the player's id. Destroyed objects are skipped, so a guest who has
    /// left counts as gone.
    /// </summary>
    private static GameObject? Guest(ClientRig client, string id) =>
        client.Harness.Find("CafeRoom/CharacterCafe").Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == id && !g.IsDestroyed);

    /// <summary>
    /// Null both when the guest is absent and when its bubble is hidden, so a wait on a text also
    /// waits for the bubble to open.
    /// </summary>
    private static string? BubbleText(ClientRig client, string id) =>
        Guest(client, id) is { } g && g.GetComponent<CountDownHideChat>()!.CanvasChat!.ActiveSelf ? CountDownHideChat.FirstChatText(g)!.Value : null;

    [Fact]
    public async Task Two_players_meet_in_room_2_see_each_others_bubble_and_one_leaving_goes_from_the_others_room()
    {
        using var a = await PlayerAsync("an", "An", female: false);
        using var b = await PlayerAsync("binh", "Bình", female: true);
        JoinRoom2(a);
        JoinRoom2(b);
        // An was in the room first and has to be told of Bình's arrival, so this is waited for.
        a.RunUntil(() => Guest(a, b.PlayerId) is not null, "Bình in An's room");
        Assert.NotNull(Guest(b, a.PlayerId));
        Assert.NotNull(Guest(a, a.PlayerId));
        // Rooms are stored from zero: room 2 is 1.
        Assert.Equal(1, a.Store.RoomNameCafe);

        a.Do(() =>
        {
            HandleCafe.Instance!.chatIFd!.SetTextWithoutNotify("Chào Bình, uống gì không?");
            HandleCafe.Instance.OnClickBtnSendChat();
        });
        a.RunUntil(() => BubbleText(a, a.PlayerId) == "Chào Bình, uống gì không?", "An's own bubble");
        b.RunUntil(() => BubbleText(b, a.PlayerId) == "Chào Bình, uống gì không?", "An's bubble in Bình's room");

        b.Harness.Click("Canvas/PanelCafe/BtnCafeGoHome");
        b.RunUntil(() => Place(b) == "Home", "Bình at home");
        // An's client learns of the departure from the server, so it may come later than Bình's
        // own arrival at home.
        a.RunUntil(() => Guest(a, b.PlayerId) is null, "Bình gone from An's room");
        Assert.NotNull(Guest(a, a.PlayerId));
    }
}
