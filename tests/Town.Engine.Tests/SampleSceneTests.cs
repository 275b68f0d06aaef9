/*
 * Plays the sample scene as a user would and checks what it draws. Input goes through the harness
 * as clicks on canvas paths and taps at world points, and the score label shows which of them got
 * through. The other tests cover rehearsing a scene on another thread and the positions in the
 * draw lists, including a change of window size.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class SampleSceneTests
{
    [Fact]
    public void The_sample_scene_loads_cleanly_and_plays_end_to_end()
    {
        using var h = GameHarness.Start("sample", TestData.Assets);
        Assert.Empty(h.Errors);
        Assert.Equal("Điểm: 0", h.Text("Canvas/Score/Label"));

        h.Click("Canvas/AddBtn");
        Assert.Equal("Điểm: 1", h.Text("Canvas/Score/Label"));
        // Text gives the label without its tags, RichText the markup as written.
        Assert.Equal("<b>Điểm</b>: 1", h.RichText("Canvas/Score/Label"));

        // The stall covers x 2 to 4, so this tap hits it and adds ten: 1 + 10 = 11. The tap at x
        // -3 below hits nothing.
        h.TapWorld(new Vector2(3, 0));
        Assert.Equal("Điểm: 11", h.Text("Canvas/Score/Label"));
        h.TapWorld(new Vector2(-3, 0));
        Assert.Equal("Điểm: 11", h.Text("Canvas/Score/Label"));

        // The open panel covers the button: the tap reaches the panel, and world taps are ignored.
        h.Click("Canvas/OpenBtn");
        Assert.True(h.Find("Canvas/Panel").ActiveSelf);
        h.Click("Canvas/AddBtn");
        h.TapWorld(new Vector2(3, 0));
        Assert.Equal("Điểm: 11", h.Text("Canvas/Score/Label"));
        h.Click("Canvas/Panel/CloseBtn");
        Assert.False(h.Find("Canvas/Panel").ActiveSelf);
        h.Click("Canvas/AddBtn");
        Assert.Equal("Điểm: 12", h.Text("Canvas/Score/Label"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_scene_rehearsed_on_another_thread_leaves_the_game_untouched_and_then_loads_as_usual()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        Task.Run(() => h.Game.RehearseScene("sample")).Wait();
        // Wait would rethrow a failure, so rehearsing an unknown scene has to end without an
        // exception.
        Task.Run(() => h.Game.RehearseScene("no-such-scene")).Wait();
        // Gives anything the rehearsal may have queued a frame to show up before the game is
        // checked for being empty.
        h.Step();
        Assert.Empty(h.Game.RootObjects);
        Assert.Null(h.Game.Scenes.ActiveSceneName);

        Assert.True(h.Game.Scenes.LoadScene("sample"));
        h.Step();
        Assert.Single(h.Game.FindAll("Canvas"));
        Assert.Equal("Điểm: 0", h.Text("Canvas/Score/Label"));
        h.Click("Canvas/AddBtn");
        Assert.Equal("Điểm: 1", h.Text("Canvas/Score/Label"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_draw_lists_hold_the_world_sprites_and_the_canvas_in_window_pixels()
    {
        using var h = GameHarness.Start("sample", TestData.Assets);
        var frame = h.Draw();
        // Twenty units wide by ten high matches the window's two-to-one shape.
        Assert.Equal(new RectF(-10, -5, 20, 10), frame.WorldView);
        var stall = Assert.Single(frame.World);
        Assert.Equal(new RectF(2, -0.5f, 2, 1), stall.Bounds);
        Assert.Equal("Pics/Box", stall.Sprite!.Path);

        var score = frame.Screen.First(i => i.Source.Name == "Score");
        Assert.Equal(new RectF(20, 20, 300, 60), score.Bounds);
        var label = frame.Screen.Single(i => i.Kind == DrawKind.Text);
        Assert.Equal("Điểm: 0", label.Text!.PlainText);
        Assert.Equal(30, label.Text.FontSize);
        Assert.DoesNotContain(frame.Screen, i => i.Source.Name is "Panel" or "CloseBtn");

        // A window twice as large scales the canvas by two.
        h.Game.Screen.SetSize(3200, 1600);
        frame = h.Draw();
        // The canvas keeps its layout and is scaled on output: (20, 20, 300, 60) doubles to (40,
        // 40, 600, 120), and font size 30 to 60.
        Assert.Equal(new RectF(40, 40, 600, 120), frame.Screen.First(i => i.Source.Name == "Score").Bounds);
        Assert.Equal(60, frame.Screen.Single(i => i.Kind == DrawKind.Text).Text!.FontSize);
    }
}
