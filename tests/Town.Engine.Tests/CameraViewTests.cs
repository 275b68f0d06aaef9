/*
 * Checks that a CameraView draws a second camera's sprites inside a canvas rectangle without
 * disturbing the main camera's own list. Both tests build a scene by hand in an empty game, hand
 * the second camera to the view and step a frame before drawing. They then compare the frame's
 * World list, which belongs to the main camera, with the World list nested in the view's Screen
 * item. Sprites come from one helper, so position and sorting order are what tell them apart.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class CameraViewTests
{
    /// <summary>
    /// The position is assigned after the parent is set, so it is a world position even for a
    /// sprite under a parent.
    /// </summary>
    private static SpriteRenderer Sprite(GameHarness h, string name, Vector3 position, int order, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = h.Game.Resources.LoadSprite("Pics/Box");
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_camera_view_draws_its_own_list_of_the_cameras_sprites_in_its_rectangle_between_its_canvas_neighbours()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        // Created first and untagged: it would be the main camera if the view did not name it.
        var second = new GameObject("Second");
        second.Transform.Position = new Vector3(50, 0, -5);
        var camera = second.AddComponent<Camera>();
        camera.OrthographicSize = 1;
        camera.Aspect = 1;
        var main = new GameObject("Main");
        main.Transform.Position = new Vector3(0, 0, -20);
        main.AddComponent<Camera>();
        // Until the view claims it, the camera created first is the main one; after the step
        // below, Main takes over.
        Assert.Equal(camera, h.Game.Rendering.MainCamera);

        Sprite(h, "home", Vector3.Zero, 1);
        var figure = new GameObject("figure");
        figure.Transform.Position = new Vector3(50, 0, 0);
        // The hat is created before the body but has the higher order, so the expected "body, hat"
        // cannot come from creation order.
        Sprite(h, "hat", new Vector3(50, 0.5f, 0), 2, figure.Transform);
        Sprite(h, "body", new Vector3(50, 0, 0), 1, figure.Transform);
        Sprite(h, "prop", new Vector3(50.6f, 0, 0), 0);
        Sprite(h, "far", new Vector3(60, 0, 0), 0);

        var canvas = Ui.Canvas(h.Game);
        Ui.Rect(canvas.Transform, "Back", new Vector2(0, 0), new Vector2(400, 400));
        // The mask spans x 100 to 250 and the view x 100 to 300, so the right 50 pixels of the
        // view are cut off.
        var masked = Ui.Rect(canvas.Transform, "Mask", new Vector2(100, 100), new Vector2(150, 300), image: false);
        masked.GameObject.AddComponent<RectMask2D>();
        var rect = Ui.Rect(masked, "View", Vector2.Zero, new Vector2(200, 200), image: false);
        var view = rect.GameObject.AddComponent<CameraView>();
        view.Camera = camera;
        Ui.Rect(canvas.Transform, "Front", new Vector2(500, 0), new Vector2(50, 50));
        h.Step();

        Assert.Equal("Main", h.Game.Rendering.MainCamera?.Name);
        var frame = h.Draw();
        Assert.Equal(["home"], frame.World.Select(i => i.Source.Name));
        Assert.Equal([DrawKind.Image, DrawKind.CameraView, DrawKind.Image], frame.Screen.Select(i => i.Kind));
        var item = frame.Screen[1];
        // Window pixels, y down, on an 800-pixel-high screen; clipped by the mask above it.
        Assert.Equal(new Vector2(100, 500), item.TopLeft);
        // The view spans 100 to 300 above the canvas bottom, which is 800 - 300 = 500 to 800 - 100
        // = 700 counted downwards.
        Assert.Equal(new Vector2(300, 700), item.BottomRight);
        Assert.Equal(new RectF(100, 400, 150, 300), item.Clip);
        // Centre x 50, half height 1 and aspect 1 give x 49 to 51 and y -1 to 1: prop at 50.6 is
        // inside, far at 60 is not.
        Assert.Equal(new RectF(49, -1, 2, 2), item.View!.WorldView);
        Assert.Equal(["prop", "body", "hat"], item.View.World.Select(i => i.Source.Name));
        Assert.False(view.RaycastTarget);

        // Limited to the figure; the camera follows the figure and the list follows the camera.
        view.Subject = figure.Transform;
        Assert.Equal(["body", "hat"], h.Draw().Screen[1].View!.World.Select(i => i.Source.Name));
        second.Transform.Position = new Vector3(60, 0, -5);
        // The camera now sees x 59 to 61, where far lies, but far is not under the subject and the
        // figure stayed at 50.
        Assert.Empty(h.Draw().Screen[1].View!.World);
        Assert.Equal(["home"], h.Draw().World.Select(i => i.Source.Name));

        // Hidden with its panel, the view draws nothing, and its camera still is not the main one.
        rect.GameObject.SetActive(false);
        h.Step();
        Assert.DoesNotContain(h.Draw().Screen, i => i.Kind == DrawKind.CameraView);
        main.SetActive(false);
        Assert.Null(h.Game.Rendering.MainCamera);
    }

    [Fact]
    public void The_main_list_keeps_its_order_while_a_second_list_is_built_from_the_same_sprites()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var main = new GameObject("Main");
        main.Transform.Position = new Vector3(0, 0, -20);
        main.AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 0, -5);
        second.OrthographicSize = 3;
        second.Aspect = 1;
        // Orders repeat every five sprites, so s0, s5 and s10 share an order and an x and differ
        // in z, which puts ties into the sort.
        for (var i = 0; i < 12; i++) Sprite(h, "s" + i, new Vector3(i % 5 - 2, 0, i % 3), (i * 7) % 5);
        var canvas = Ui.Canvas(h.Game);
        Ui.Rect(canvas.Transform, "View", Vector2.Zero, new Vector2(100, 100), image: false).GameObject.AddComponent<CameraView>().Camera = second;
        h.Step();

        var first = h.Draw().World.Select(i => i.Source.Name).ToList();
        var inView = h.Draw().Screen.Single(i => i.Kind == DrawKind.CameraView).View!.World.Select(i => i.Source.Name).ToList();
        // Drawn again after the view's list was built, to show that building it did not reorder
        // the main one.
        Assert.Equal(first, h.Draw().World.Select(i => i.Source.Name));
        Assert.Equal(first.Where(inView.Contains), inView);
        // The order reached over earlier frames must equal the one this setting gives, or the list
        // would depend on its past.
        h.Game.Rendering.SortFromScratch = true;
        Assert.Equal(first, h.Draw().World.Select(i => i.Source.Name));
    }
}
