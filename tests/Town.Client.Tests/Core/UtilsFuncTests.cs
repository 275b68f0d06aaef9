/*
 * Covers `UtilsFunc.MoveCamera` in an empty harness game: it moves the main camera alone, and it
 * leaves no error when there is no camera.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Core;

public class UtilsFuncTests
{
    [Theory]
    [InlineData(-30f, 0f)]
    [InlineData(-30f, -20f)]
    public void MoveCamera_puts_the_main_camera_in_front_of_the_world(float x, float y)
    {
        using var h = GameHarness.StartEmpty();
        // This camera exists first and has no tag, so code that took the first camera found would
        // fail the test.
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        other.Transform.Position = new Vector3(5, 5, -20);
        h.Step(1);

        UtilsFunc.MoveCamera(x, y);

        Assert.Equal(new Vector3(x, y, -20), main.Transform.Position);
        Assert.Equal(new Vector3(5, 5, -20), other.Transform.Position);
        h.Step(1);
        // The view is 20 by 10 around the camera: at (-30, 0) it starts at (-40, -5).
        Assert.Equal(new RectF(x - 10, y - 5, 20, 10), main.View);
    }

    [Fact]
    public void MoveCamera_without_a_camera_does_nothing()
    {
        using var h = GameHarness.StartEmpty();

        UtilsFunc.MoveCamera(-30, 0);

        Assert.Null(Camera.Main);
        Assert.Empty(h.Errors);
    }
}
