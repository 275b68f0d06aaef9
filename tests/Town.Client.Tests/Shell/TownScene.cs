using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;
using Town.Testing;
using Barrier = Town.Client.Core.Barrier;

namespace Town.Client.Tests.Shell;

/// <summary>
/// The game scene "maingame" headless, on a store filled as the loading leaves it: a player of a given level,
/// the price table of every plot, and the server's barriers with the quarters before <c>openUpTo</c> fully open.
/// </summary>
internal sealed class TownScene : IDisposable
{
    private TownScene(GameHarness harness) => H = harness;

    public GameHarness H { get; }

    public Game Game => H.Game;

    public DataCenter Store => DataCenter.Instance;

    public HandleAllButtonGame Screen => HandleAllButtonGame.Instance ?? throw new InvalidOperationException("no main screen");

    public QuarterTown Town => QuarterTown.Instance ?? throw new InvalidOperationException("no quarter town");

    public string Place => QuarterTown.CurQuarterTown;

    public Vector3 CameraAt => Camera.Main!.Transform.Position;

    public GameObject Figure => InitCharacters.Instance?.character ?? throw new InvalidOperationException("no figure");

    /// <summary>Price of a plot: a thousand gold per quarter number plus a hundred per position.</summary>
    public static double PriceOf(int quarter, int position) => quarter * 1000 + position * 100;

    /// <summary>Level a plot needs: the quarter number plus the position.</summary>
    public static int LevelOf(int quarter, int position) => quarter + position;

    /// <summary>Starts the scene; quarters 2 .. <paramref name="openUpTo"/> − 1 have all plots open, the rest none.</summary>
    public static TownScene Start(int level = 5, int openUpTo = 2, Action<DataCenter>? fill = null)
    {
        var h = GameHarness.StartEmpty();
        var store = DataCenter.Instance;
        store.UserResponse = new UserResponse { Data = new UserModel { id = "u1", token = "t1" } };
        store.UserInfo = new UserInfo { Level = level, Gold = 50_000, NickName = "An" };
        store.BaseBarriers = Quarters(n => p => new Barrier { Position = p, Price = PriceOf(n, p), Level = LevelOf(n, p) });
        store.QuartersApi.ListTown = Quarters(n => p => new Barrier { Position = p, IsOpened = n < openUpTo, Price = PriceOf(n, p), Level = LevelOf(n, p) });
        store.QuartersApi.SortListTownData();
        store.InitDataGameBarriersQuarter();
        fill?.Invoke(store);
        if (!h.Game.Scenes.LoadScene("maingame")) throw new InvalidOperationException("no scene maingame");
        h.Step();
        var scene = new TownScene(h);
        scene.PlaceFigure();
        h.Step();
        return scene;
    }

    /// <summary>Taps the world point <paramref name="world"/> of the current view.</summary>
    public void TapWorld(float x, float y) => H.TapWorld(new Vector2(x, y));

    /// <summary>Taps the screen centre of a scene object by path.</summary>
    public void Click(string path) => H.Click(path);

    public bool Shown(string path) => H.Find(path).ActiveInHierarchy;

    public string? SpriteOf(string path) => H.Find(path).GetComponent<Image>()?.Sprite?.Path;

    public void Dispose() => H.Dispose();

    // The figure helper's controller makes the player's figure from its model; where it has none yet, a
    // plain figure stands in front of the home in its place.
    private void PlaceFigure()
    {
        var characters = InitCharacters.Instance ?? throw new InvalidOperationException("no InitCharacters in the scene");
        if (characters.character is not null) return;
        var figure = Game.CreateObject("Character");
        figure.Transform.Position = new Vector3(-35, -0.5f, 0);
        characters.character = figure;
    }

    private static List<SingleTown> Quarters(Func<int, Func<int, Barrier>> barrier)
    {
        var list = new List<SingleTown>();
        for (var n = 10; n >= 2; n--)
        {
            var make = barrier(n);
            list.Add(new SingleTown { Quarter = "KP" + n, Barriers = Enumerable.Range(1, 6).Select(make).ToList() });
        }
        return list;
    }
}
