/*
 * Draws dressed figures and riders, checks the resulting draw list and keeps a picture of it for
 * viewing. Each test builds a scene, steps it so the parts take their sprites, and calls
 * BuildFrame. Bounds measures one object's share of that frame, and Keep writes the frame as SVG
 * and, where the converter is installed, as PNG. The pictures themselves are not compared; the
 * assertions look at the draw list and the log.
 */
using System.Diagnostics;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Tests.Character.Support;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Tests.Character;

public class FigurePictureTests
{
    [Fact]
    public void Dressed_figures_are_drawn_from_their_part_pictures()
    {
        using var h = FigureGame.Start();
        var figures = new List<GameObject>();
        (bool Female, string[] Codes)[] outfits = [(false, ["MQ01", "MA01"]), (false, ["MQ02", "MA02"]), (false, []), (true, []), (true, ["FQ01", "FA01"]), (true, ["FQ02", "FA02"]), (true, ["FQ03", "FA03"])];
        for (var i = 0; i < outfits.Length; i++)
        {
            var template = h.Game.Resources.LoadTemplate(outfits[i].Female ? InitCharacters.FemalePath : InitCharacters.MalePath)!;
            // Spreads the seven figures evenly around the centre: x runs from -8.4 through 0 for
            // the fourth to 8.4 for the last.
            var figure = h.Game.Instantiate(template, new Vector3(-8.4f + i * 2.8f, 0, 0), Quaternion.Identity);
            figure.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            figures.Add(figure);
        }
        h.Step();
        for (var i = 0; i < outfits.Length; i++)
        {
            var clothes = figures[i].GetComponent<ChangeClother>()!;
            // The second letter of a code picks the slot: Q is pants, anything else here is a
            // shirt. An outfit without codes stays as the figure started.
            foreach (var code in outfits[i].Codes)
                if (code[1] == 'Q') clothes.ChangePants(code);
                else clothes.ChangeShirt(code);
        }
        h.Step();

        var frame = h.Game.Rendering.BuildFrame();
        var drawn = frame.World.Where(d => d.Sprite is not null).ToList();
        // Seven figures with at least eight drawn parts each on average, so 56 sprites or more.
        Assert.True(drawn.Count >= 7 * 8);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= GameLogLevel.Warning);
        Assert.Empty(h.Log.Errors);
        Keep(frame, frame.WorldView, "figures");
    }

    [Theory]
    [InlineData(false, "V1", "ride-boy-cub")]
    [InlineData(true, "V5", "ride-girl-vespa")]
    public void The_rider_sits_on_the_vehicle_in_use(bool female, string vehicle, string picture)
    {
        using var h = FigureGame.Start(female);
        // The clothes and the vehicle in use are stored before InitMoto, which builds the bike and
        // rider from the player's data.
        DataCenter.Instance.Userinventoty = new SlotUserinventoty { Pants = FigureGame.Piece(female ? "FQ02" : "MQ01"), Shirt = FigureGame.Piece(female ? "FA03" : "MA02") };
        DataCenter.Instance.VehicleGara = [new VehicleGara { ID = vehicle, IDG = "g1", InUse = true }];
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-10.5f, -1.8f, -20f);
        camera.OrthographicSize = 1.6f;
        var ride = new GameObject("MotoRunOnQuarters").AddComponent<MotoRunOnQuarters>();
        h.Step();

        ride.InitMoto();
        // Gives the ride time to start and place the rider before it is measured.
        h.RunSeconds(1.2);

        var rider = Assert.IsType<GameObject>(ride.Rider);
        var moto = MotoRunOnQuarters.moto!;
        var frame = h.Game.Rendering.BuildFrame();
        var riderBounds = Bounds(frame, rider);
        // Measures the bike's Body alone, so a rider attached elsewhere under the bike does not
        // count towards its size.
        var motoBounds = Bounds(frame, moto.Transform.Find("Body")!.GameObject);
        // Seated: the figure's lowest point is above the wheels' bottom and its top well above the bike.
        Assert.True(riderBounds.Y > motoBounds.Y, $"rider {riderBounds} bike {motoBounds}");
        Assert.True(riderBounds.YMax > motoBounds.YMax + 0.4f, $"rider {riderBounds} bike {motoBounds}");
        Keep(frame, frame.WorldView, picture);
    }

    /// <summary>
    /// The smallest rectangle around the drawn sprites of an object and its descendants. It fails
    /// if nothing is drawn, which also protects the reads of items[0] below.
    /// </summary>
    private static RectF Bounds(FrameDrawList frame, GameObject root)
    {
        var items = frame.World.Where(d => d.Sprite is not null && d.Source.Transform.IsChildOf(root.Transform)).Select(d => d.Bounds).ToList();
        Assert.NotEmpty(items);
        var min = items.Aggregate(items[0].Min, (m, b) => Vector2.Min(m, b.Min));
        var max = items.Aggregate(items[0].Max, (m, b) => Vector2.Max(m, b.Max));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Saves the view under artifacts/figures beside the assets folder, replacing an earlier
    /// picture of the same name.
    /// </summary>
    internal static void Keep(FrameDrawList frame, RectF view, string name)
    {
        var dir = Path.Combine(FigureGame.AssetsRoot, "..", "artifacts", "figures");
        Directory.CreateDirectory(dir);
        var svg = Path.Combine(dir, name + ".svg");
        File.WriteAllText(svg, DrawListPicture.ToSvg(frame, view));
        try
        {
            // The PNG is an extra: a missing converter raises Win32Exception, which is caught, and
            // the wait is limited to 20 seconds.
            using var p = Process.Start(new ProcessStartInfo("rsvg-convert", ["-o", Path.ChangeExtension(svg, ".png"), svg]) { RedirectStandardError = true });
            p?.WaitForExit(20_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without the converter the SVG alone is kept.
        }
    }
}
