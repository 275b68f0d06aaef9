using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Buildings;

/// <summary>The town scene with the building and quarter level tables and the switches set, and replies handed to the main socket.</summary>
internal static class UpgradeStage
{
    public const string Chooser = "Canvas/BuildPanels/ChooseBuild";
    public const string HomePanel = "Canvas/BuildPanels/UpgradeHomePanel";
    public const string CarPanel = "Canvas/BuildPanels/UpgradeCarHousePanel";
    public const string QuarterChooser = "Canvas/BuildPanels/ChooseUpgradeQuarter";
    public const string Pages = QuarterChooser + "/ScrollView/Viewport/Content";

    /// <summary>Where the builder stands in the world.</summary>
    public static readonly System.Numerics.Vector2 BuilderAt = new(-32.25f, -0.45f);

    public static readonly DateTime Now = new(2026, 3, 1, 8, 0, 0);

    public static string Stamp(DateTime at) => at.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rows lead to levels 2, 3 and 4: level L asks for player level L + 1, takes <paramref name="minutes"/> × (L − 1)
    /// minutes and costs <paramref name="price"/> × (L − 1).
    /// </summary>
    public static List<T> Rows<T>(double minutes, int price) where T : BaseLevelRow, new() =>
        Enumerable.Range(2, 3).Select(l => new T { ID = "R" + l, Level = l, Levelu = l + 1, Time = minutes * (l - 1), Price = price * (l - 1) }).ToList();

    public static TownScene Start(
        int openUpTo = 2,
        Action<DataCenter>? fill = null,
        double minutes = 5,
        int price = 2_500_000,
        Config? config = null)
    {
        return TownScene.Start(level: 30, openUpTo: openUpTo, fill: store =>
        {
            store.DataConfig = config ?? new Config { UpdateHome = true, UpdateGara = true, UpQuarter = true };
            store.HomeBaseLevels = Rows<HomeBaseLevel>(minutes, price);
            store.CarHouseBaseLevels = Rows<CarHouseBaseLevel>(minutes, price);
            store.QuarterBaseLevels = Rows<QuarterBaseLevel>(minutes, price);
            store.UserInfo!.NumberVehicle = 2;
            store.GameLevelInfor = new GameLevelInfor
            {
                Home = new HomeLevel { Level = 1, TimeAdded = "", CurrentTime = Stamp(Now) },
                CarHouse = new CarHouseLevel { Level = 1, Numb = 2, TimeAdded = "", CurrentTime = Stamp(Now) },
                Quarter = new UpQuarterInfor { IsUplevel = false, KPCurrent = "", CurrentTime = Stamp(Now) },
                Quarters = [],
            };
            fill?.Invoke(store);
        });
    }

    /// <summary>A main-socket reply arrives (on another thread) and the next frame acts on it.</summary>
    public static void Reply(TownScene t, string json)
    {
        Task.Run(() => WebSocketMain.Instance.Channel.Receive(json)).Wait(TimeSpan.FromSeconds(10));
        t.H.Step();
    }

    public static void OpenChooser(TownScene t)
    {
        t.H.TapWorld(BuilderAt);
        Assert.True(t.Shown(Chooser));
    }

    public static string? SpriteOf(GameObject o) => o.GetComponent<SpriteRenderer>()?.Sprite?.Path;

    public static GameObject[] Live(GameObject parent) =>
        parent.Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject).ToArray();
}
