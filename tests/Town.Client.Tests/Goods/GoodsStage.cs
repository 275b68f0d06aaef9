using System.Numerics;
using System.Text.Json;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Net;
using Town.Client.Town;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;
using Town.Testing.Sockets;

namespace Town.Client.Tests.GoodsTrade;

/// <summary>
/// A headless game with the quarter, the stalls, the cart panel and the shop built from the game's own
/// templates, its main socket connected to a recording socket server. Replies are raised on the main
/// socket's event as the connection would raise them; commands are read from what the server received.
/// </summary>
internal sealed class GoodsStage : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Stall positions relative to a quarter's origin: the places of the game's stall templates.</summary>
    public static Vector2[] Stalls { get; } = Enumerable.Range(1, 6).Select(StallOf).ToArray();

    private static Vector2 StallOf(int n)
    {
        var path = Path.Combine(RepositoryAssets(), "resources", "Barriers", "Barrier" + n + ".template.json");
        var text = string.Join("\n", File.ReadAllLines(path).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
        var p = JsonDocument.Parse(text).RootElement.GetProperty("transform").GetProperty("position");
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    private static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "resources"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }

    private GoodsStage(FixtureSocketServer server, GameHarness harness)
    {
        Server = server;
        H = harness;
    }

    public FixtureSocketServer Server { get; }

    public GameHarness H { get; }

    public Game Game => H.Game;

    public DataCenter Store => DataCenter.Instance;

    public QuarterTownPlace Place => Game.Values.Get<QuarterTownPlace>();

    public HandleUserInfo Panel { get; private set; } = null!;

    /// <summary>Builds the stage; with <paramref name="logs"/> the game's logger factory writes there.</summary>
    public static GoodsStage Start(Action<DataCenter>? fill = null, bool shop = false, bool cart = true, CapturedLogs? logs = null)
    {
        var server = FixtureSocketServer.RecordingAsync().GetAwaiter().GetResult();
        var h = GameHarness.StartEmpty(null, typeof(CountdownTimerOfGoods).Assembly);
        if (logs is not null) h.Game.Instances.Register(logs.CreateFactory());
        var stage = new GoodsStage(server, h);
        var game = h.Game;
        game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
        game.Values.Get<EndpointSettings>().GamePort = server.Port;
        var store = DataCenter.Instance;
        store.UserResponse = new UserResponse { Data = new UserModel { id = "u1", token = "tk" } };
        store.UserInfo ??= new UserInfo { UID = "u1", Level = 4, Experience = 10, NextExperience = 100, Gold = 5000 };
        store.QuartersGameData.ListGoods = Utils.Quarters.Select(q => new SingleGoods { Quarter = q, Goods = new List<BaseGoods>() }).ToList();
        store.CartItems = new List<StorageCartItem>();
        fill?.Invoke(store);

        WebSocketMain.Instance.ConnectMainSocket();
        if (!server.WaitForOpensAsync(1, Patience).GetAwaiter().GetResult()) throw new TimeoutException("main socket did not open");
        stage.Panel = new HandleUserInfo(game);
        stage.Panel.InitUIUserInfo();

        var camera = game.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -20);
        var canvas = game.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();

        game.CreateObject("ArrowGoods");
        var targets = game.CreateObject("GoodsCollider");
        var town = game.CreateObject("QuarterTown");
        town.SetActive(false);
        var quarter = town.AddComponent<QuarterTown>();
        quarter.stallTemplates = Enumerable.Range(1, 6).Select(n => game.Resources.LoadTemplate("Barriers/Barrier" + n)!).ToArray();
        quarter.goodsCollider = targets;
        town.SetActive(true);
        foreach (var q in Quarter.All)
            game.CreateObject(q.GoodsParent).Transform.Position = new Vector3(q.Origin, 0);
        game.CreateObject("Clothers");
        game.CreateObject("QuarterTownGoods").AddComponent<QuarterTownGoods>();
        game.CreateObject("HandleHarvestGoods").AddComponent<HandleHarvestGoods>();
        if (cart) quarter.insideCart = stage.Instantiate("PanelUI/Cart/InsideCart", canvas.Transform);
        if (shop)
        {
            stage.Instantiate("Market/Shop");
            stage.Instantiate("PanelUI/Market/ShopPanels", canvas.Transform);
        }
        h.Step();
        return stage;
    }

    public GameObject Instantiate(string template, Transform? parent = null) =>
        Game.Instantiate(Game.Resources.LoadTemplate(template) ?? throw new InvalidOperationException("no template " + template), parent);

    /// <summary>Raises a reply as the main socket does, on another thread, then lets the main thread apply it.</summary>
    public void Reply(string kind, string json)
    {
        var main = WebSocketMain.Instance;
        Task.Run(() => main.Channel.Receive(json)).Wait(Patience);
        H.Step(2);
    }

    public void Reply(string kind, object record) => Reply(kind, JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }));

    /// <summary>The commands of this kind the server received so far, as JSON documents.</summary>
    public List<JsonElement> Sent(string kind)
    {
        var connection = Server.Connections.FirstOrDefault();
        if (connection is null) return new();
        return connection.Received.Select(m => JsonDocument.Parse(m.Text).RootElement)
            .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == kind).ToList();
    }

    /// <summary>Waits (in real time, without game time passing) until the server has received <paramref name="count"/> commands of a kind.</summary>
    public List<JsonElement> AwaitSent(string kind, int count = 1)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Sent(kind).Count < count && DateTime.UtcNow < deadline) Thread.Sleep(5);
        return Sent(kind);
    }

    /// <summary>Waits briefly for commands that must not come: a command in flight would have arrived by then.</summary>
    public List<JsonElement> SentAfterSettling(string kind)
    {
        // One socket keeps its order: once a marker sent now has arrived, so has everything sent before it.
        var markers = AwaitSent("UserOnline").Count;
        HandleSendDataWS.SendDataIsOnline();
        AwaitSent("UserOnline", markers + 1);
        return Sent(kind);
    }

    public GameObject? Goods(string id) => Game.FindIncludingInactive(id);

    public static BaseGoods Lot(string id, string kind, int position, double minutes, double agoMinutes = 0, double income = 120, double experience = 15) => new()
    {
        ID = id,
        Kind = new KindGoods { Kind = kind, NameGoods = "Xoài", Experience = experience, Level = 1 },
        Position = position,
        TotalTimeOfGoods = minutes,
        Income = income,
        CurrentTime = "2026-03-01T10:00:00.000",
        TimeGoodsAdded = DateTime.Parse("2026-03-01T10:00:00.000", System.Globalization.CultureInfo.InvariantCulture)
            .AddMinutes(-agoMinutes).ToString("yyyy-MM-dd'T'HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Dispose()
    {
        WebSocketMain.Instance.DisconnectWebsocket();
        H.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
