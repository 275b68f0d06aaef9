using System.Globalization;
using System.Numerics;
using System.Text;
using Town.Client.Cafe;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Cafe;

/// <summary>The game scene with the cafe's room messages played in as the room socket would deliver them.</summary>
internal sealed class CafeScene : IDisposable
{
    private CafeScene(TownScene town) => Town = town;

    public TownScene Town { get; }

    public GameHarness H => Town.H;

    public HandleCafe Cafe => HandleCafe.Instance ?? throw new InvalidOperationException("no cafe");

    public GameObject Container => Cafe.CharacterCafe!;

    public static CafeScene Start() => new(TownScene.Start());

    /// <summary>One guest of a room list, as the server writes it.</summary>
    public static string Guest(string id, int place, bool female = false, string shirt = "", string pants = "", string vehicle = "V1",
        string name = "Khách", long gold = 0, int level = 1, string shortId = "S1") =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"P\":{place},\"R\":2,\"I\":\"{id}\",\"SI\":\"{shortId}\",\"H\":\"\",\"S\":\"{shirt}\",\"T\":\"{pants}\",\"M\":\"{vehicle}\",\"N\":\"{Hex(name)}\",\"L\":{level},\"G\":{gold},\"SE\":{(female ? "true" : "false")}}}");

    public static string Hex(string text) => Utils.ConvertStringToHex(text, Encoding.Unicode);

    /// <summary>A room message arrives and the next frame runs it.</summary>
    public void Arrives(string message)
    {
        WebSocketCafe.Instance.Channel.Receive(message);
        H.Step();
    }

    public void ListArrives(params string[] guests) => Arrives("{\"kind\":\"CafeReturnCharacter\",\"Data\":[" + string.Join(",", guests) + "]}");

    public void LineArrives(string id, string line) => Arrives($"{{\"kind\":\"CafeChat\",\"Data\":{{\"id\":\"{id}\",\"P\":1,\"C\":\"{Hex(line)}\"}}}}");

    public void LeaveArrives(string id) => Arrives($"{{\"kind\":\"CafeRemoveOne\",\"Data\":{{\"id\":\"{id}\",\"P\":1}}}}");

    /// <summary>The live guest object named <paramref name="id"/> directly in the container.</summary>
    public GameObject? GuestObject(string id) =>
        Container.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == id && !g.IsDestroyed);

    /// <summary>Every live object inside the container named <paramref name="id"/>, at any depth.</summary>
    public List<GameObject> Named(string id) =>
        Container.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject)
            .Where(g => g != Container && g.Name == id && !g.IsDestroyed).ToList();

    public GameObject Bubble(string id) => GuestObject(id)!.GetComponent<global::Town.Client.Shell.CountDownHideChat>()!.CanvasChat!;

    /// <summary>Taps a guest's middle on the screen.</summary>
    public void TapGuest(string id)
    {
        var at = GuestObject(id)!.Transform.Position;
        H.TapWorld(new Vector2(at.X, at.Y));
        H.Step();
    }

    public void Dispose() => Town.Dispose();
}
