using System.Numerics;
using Town.Engine;
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

/// <summary>
/// The window draws the world where the game reads presses on it: the camera's 20 × 10 view stretched
/// over the whole window, whatever its shape, and a press on a drawn point lands on that point.
/// </summary>
public sealed class WorldViewTests
{
    [Theory]
    [InlineData(1600, 800)]
    [InlineData(1000, 600)]
    [InlineData(1920, 1080)]
    public void A_press_on_a_drawn_world_point_lands_on_it_with_the_view_filling_the_window(int width, int height)
    {
        var game = new Game(new ManualClock());
        using var scope = game.MakeCurrent();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(3, -1, -20);
        camera.AddComponent<Camera>();
        game.Screen.SetSize(width, height);
        game.RunFrame(0.02);

        var view = game.Rendering.BuildFrame().WorldView;
        Assert.Equal(new RectF(-7, -6, 20, 10), view);
        var space = ListSpace.World(view, width, height);
        // Stretched, never letterboxed: the view's top left and bottom right are the window's corners.
        Assert.Equal(Vector2.Zero, space.ToWindow(new Vector2(view.X, view.YMax)));
        Assert.Equal(new Vector2(width, height), space.ToWindow(new Vector2(view.XMax, view.Y)));

        foreach (var point in new[] { new Vector2(3, -1), new Vector2(-5.5f, 2.25f), new Vector2(11, -5.5f) })
        {
            var drawn = space.ToWindow(point);
            game.Input.PointerDown(0, drawn.X, drawn.Y);
            game.RunFrame(0.02);
            var pressed = game.Rendering.ScreenToWorld(game.Input.GetTouch(0).Position);
            Assert.Equal(point.X, pressed.X, 3);
            Assert.Equal(point.Y, pressed.Y, 3);
            game.Input.PointerUp(0, drawn.X, drawn.Y);
            game.RunFrame(0.02);
            game.RunFrame(0.02);
        }
    }

    [Theory]
    [InlineData(100, 50, 200, 200)]
    [InlineData(0, 0, 300, 150)]
    public void A_second_cameras_view_maps_onto_its_window_rectangle(int x, int y, int width, int height)
    {
        var view = new RectF(49, -1, 2, 2);
        var space = ListSpace.Inside(view, (x, y, width, height), 800);
        Assert.Equal(new Vector2(x, y), space.ToWindow(new Vector2(view.X, view.YMax)));
        Assert.Equal(new Vector2(x + width, y + height), space.ToWindow(new Vector2(view.XMax, view.Y)));
        var centre = space.ToWindow(new Vector2(50, 0));
        Assert.Equal(x + width / 2f, centre.X, 3);
        Assert.Equal(y + height / 2f, centre.Y, 3);
    }
}
