using System.Diagnostics;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Tests.Character.Support;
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
            var figure = h.Game.Instantiate(template, new Vector3(-8.4f + i * 2.8f, 0, 0), Quaternion.Identity);
            figure.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            figures.Add(figure);
        }
        h.Step();
        for (var i = 0; i < outfits.Length; i++)
        {
            var clothes = figures[i].GetComponent<ChangeClother>()!;
            foreach (var code in outfits[i].Codes)
                if (code[1] == 'Q') clothes.ChangePants(code);
                else clothes.ChangeShirt(code);
        }
        h.Step();

        var frame = h.Game.Rendering.BuildFrame();
        var drawn = frame.World.Where(d => d.Sprite is not null).ToList();
        Assert.True(drawn.Count >= 7 * 8);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= GameLogLevel.Warning);
        Assert.Empty(h.Log.Errors);
        Keep(frame, frame.WorldView, "figures");
    }

    internal static void Keep(FrameDrawList frame, RectF view, string name)
    {
        var dir = Path.Combine(FigureGame.AssetsRoot, "..", "artifacts", "figures");
        Directory.CreateDirectory(dir);
        var svg = Path.Combine(dir, name + ".svg");
        File.WriteAllText(svg, DrawListPicture.ToSvg(frame, view));
        try
        {
            using var p = Process.Start(new ProcessStartInfo("rsvg-convert", ["-o", Path.ChangeExtension(svg, ".png"), svg]) { RedirectStandardError = true });
            p?.WaitForExit(20_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without the converter the SVG alone is kept.
        }
    }
}
