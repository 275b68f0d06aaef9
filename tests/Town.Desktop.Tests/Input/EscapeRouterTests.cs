/*
 * Runs a small scene of two overlapping panels through a game harness and checks that each Esc
 * press closes only the panel on top. The constructor writes the scene to a temporary asset
 * folder, which the harness loads by name and Dispose deletes. A press builds the current frame,
 * lets EscapeRouter choose a control from it and feed the game's input, then steps the game so the
 * button's handler can deactivate its panel.
 */
using Town.Engine;
using Town.Engine.Raylib;
using Town.Testing;

namespace Town.Desktop.Tests;

/// <summary>Closes its panel; the panels below stand for the game's own.</summary>
public sealed class EscTestPanel : Behaviour
{
    public void Close() => GameObject.SetActive(false);
}

public sealed class EscapeRouterTests : IDisposable
{
    // Two panels, the second drawn over the first, each with its own close button; the lower one also
    // has a button that is not a close control, drawn after its close button.
    private const string Scene = """
    { "objects": [
      { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -20] }, "components": [ { "type": "Camera" } ] },
      { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
        { "name": "PanelLower", "rect": { "anchor": [0.5, 0.5], "size": [1000, 600] },
          "components": [ { "type": "Image", "Color": "#333333FF" }, { "type": "EscTestPanel" } ],
          "children": [
            { "name": "BtnClose", "rect": { "anchor": [1, 1], "pivot": [1, 1], "size": [80, 80] },
              "components": [ { "type": "Image", "Color": "#FF0000FF" },
                              { "type": "Button", "OnClick": [ { "target": "/Canvas/PanelLower", "component": "EscTestPanel", "method": "Close" } ] } ] },
            { "name": "BtnBuy", "rect": { "anchor": [0.5, 0.5], "size": [200, 80] },
              "components": [ { "type": "Image", "Color": "#00FF00FF" }, { "type": "Button" } ] }
          ] },
        { "name": "PanelUpper", "rect": { "anchor": [0.5, 0.5], "size": [600, 400] },
          "components": [ { "type": "Image", "Color": "#666666FF" }, { "type": "EscTestPanel" } ],
          "children": [
            { "name": "btnClosePanel", "rect": { "anchor": [1, 1], "pivot": [1, 1], "size": [60, 60] },
              "components": [ { "type": "Image", "Color": "#FF0000FF" },
                              { "type": "Button", "OnClick": [ { "target": "/Canvas/PanelUpper", "component": "EscTestPanel", "method": "Close" } ] } ] }
          ] }
      ] }
    ] }
    """;

    /// <summary>
    /// Eight hex digits of a new GUID keep this instance's folder apart from other runs on the same
    /// machine.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "town-esc-" + Guid.NewGuid().ToString("N")[..8]);

    public EscapeRouterTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(_assets, "resources"));
        // The "esc" in this file name is the scene name the test passes to GameHarness.Start; the
        // two must change together.
        File.WriteAllText(Path.Combine(_assets, "scenes", "esc.scene.json"), Scene);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private static void PressEscape(GameHarness h)
    {
        // The frame is built anew for each press, so a panel closed by the press before is no
        // longer among the candidates.
        EscapeRouter.Route(h.Game.Rendering.BuildFrame(), h.Game.Input);
        h.Step(2);
    }

    [Fact]
    public void Esc_closes_the_topmost_panel_through_its_own_close_button_then_the_next()
    {
        // The assembly is handed over because the scene names EscTestPanel, a component defined in
        // this test project.
        using var h = GameHarness.Start("esc", _assets, typeof(EscTestPanel).Assembly);
        h.Step(2);
        Assert.Empty(h.Log.Errors);

        PressEscape(h);
        Assert.False(h.Find("PanelUpper").ActiveSelf);
        Assert.True(h.Find("PanelLower").ActiveSelf);

        // With the upper panel gone, BtnBuy is the last button drawn, but clicking it closes
        // nothing. PanelLower going inactive shows that BtnClose was chosen instead.
        PressEscape(h);
        Assert.False(h.Find("PanelLower").ActiveSelf);

        // Nothing left with a close control: Esc does nothing.
        Assert.Null(EscapeRouter.FindCloseControl(h.Game.Rendering.BuildFrame()));
    }
}
