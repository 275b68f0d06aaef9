/*
 * Checks that a countdown at 599 after one step loses the full 120 of a background stay, then one
 * more in a frame of length 1.
 */
using Town.Testing;

namespace Town.Engine.Tests;

public class BackgroundTests
{
    [Fact]
    public void Time_in_the_background_does_not_run_routines_and_comes_back_through_the_wall_clock()
    {
        using var h = GameHarness.StartEmpty();
        var c = new GameObject("c").AddComponent<PauseCountdown>();
        h.Step();
        Assert.Equal(599, c.Rest);
        h.SendToBackground(120);
        Assert.Equal(479, c.Rest);
        h.Frame(1);
        Assert.Equal(478, c.Rest);
    }
}
