using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;

namespace Town.Client.Tests.Naming;

/// <summary>
/// The naming panel in a headless game of a freshly signed-in player, its main socket connected to the real
/// server: the panel, the player figure's owner, the player panel and the general reply reader.
/// </summary>
internal sealed class NamingGame : IDisposable
{
    public const string Panel = "HandleFirstLogin/CanvasFirstLogin/FirstLogin";
    public const string Dialog = Panel + "/Dialog";

    private NamingGame(GameHarness h, SignedInPlayer? player)
    {
        H = h;
        Player = player;
    }

    public GameHarness H { get; }

    public SignedInPlayer? Player { get; }

    public InitCharacters Characters => InitCharacters.Instance!;

    public HandleFirstLogin Naming => HandleFirstLogin.Instance!;

    /// <summary>Made synchronously by the test itself, so that the game stays current for it.</summary>
    public static NamingGame Start(ServerFixture server, SignedInPlayer player)
    {
        var game = Build(player.IsFirstCreateCharacter, player.Id, player.Token);
        game.H.Game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
        game.H.Game.Values.Get<EndpointSettings>().GamePort = server.Host.GamePort;
        WebSocketMain.Instance.ConnectMainSocket();
        Assert.True(WebSocketMain.Instance.ws?.IsOpen);
        return new NamingGame(game.H, player);
    }

    /// <summary>A game without a server, for what happens before anything is sent.</summary>
    public static NamingGame Offline(bool firstLogin) => Build(firstLogin, "u1", "t1");

    private static NamingGame Build(bool firstLogin, string id, string token)
    {
        var h = GameHarness.StartEmpty(FigureGame.AssetsRoot, typeof(InitCharacters).Assembly);
        var store = DataCenter.Instance;
        store.UserResponse = new UserResponse { Data = new UserModel { id = id, token = token, isFirstCreateCharacter = firstLogin } };
        store.UserInfo = new UserInfo { UID = id, Level = 1 };
        _ = new HandleUserInfo(h.Game);
        _ = new EventGame(h.Game);
        new GameObject("InitCharacters").AddComponent<InitCharacters>();
        h.Game.Instantiate(h.Game.Resources.LoadTemplate("PanelUI/FirstLogin")!);
        h.Step();
        return new NamingGame(h, null);
    }

    public bool PanelShown => H.TryFind(Panel) is { IsDestroyed: false, ActiveInHierarchy: true };

    public bool Covered => HandleAllButtonGame.IsCanvasOn;

    /// <summary>Types a name into the input as a person would: a click, then the letters.</summary>
    public void Type(string name)
    {
        H.Click(Dialog + "/NameCharacter");
        H.Game.Input.TextEntered(name);
        H.Step();
    }

    public void Choose(string toggle) => H.Click(Dialog + "/ToggleGroupCharactor/" + toggle);

    public void Confirm() => H.Click(Dialog + "/BtnSendDataFirst");

    /// <summary>Runs frames until the socket's reply has been handled on the main thread.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited in vain for {what}.");
            SpinWait.SpinUntil(() => H.Game.MainThread.Count > 0, 20);
            H.Frame(0);
        }
    }

    public void Dispose()
    {
        WebSocketMain.Instance.DisconnectWebsocket();
        H.Dispose();
    }
}
