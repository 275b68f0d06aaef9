using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class QualityGovernorTests
{
    private const double Frame = 1.0 / 60;

    private static void Run(QualityGovernor g, double seconds, double work)
    {
        for (var t = 0.0; t < seconds; t += Frame) g.Observe(Frame, work);
    }

    [Theory]
    // work per frame, seconds run, expected steps down from the top
    [InlineData(0.005, 20.0, 0)]   // fast frames keep the finest level
    [InlineData(0.030, 2.5, 0)]    // one slow window is not enough
    [InlineData(0.030, 4.1, 1)]    // two in a row: one level down
    [InlineData(0.030, 60.0, 4)]   // always slow: down to the cheapest, never below
    public void Starts_at_the_finest_level_and_steps_down_only_while_frames_are_too_slow(double work, double seconds, int steps)
    {
        var g = new QualityGovernor(QualityLevels.Highest, fixedByUser: false);
        Run(g, seconds, work);
        Assert.Equal(QualityLevels.Highest.Index - steps, g.Current.Index);
    }

    [Fact]
    public void Never_steps_back_up_and_a_chosen_level_is_kept()
    {
        var g = new QualityGovernor(QualityLevels.Highest, fixedByUser: false);
        Run(g, 4.1, 0.030);
        var dropped = g.Current;
        Run(g, 30, 0.001);
        Assert.Same(dropped, g.Current);

        g.Choose(QualityLevels.Highest);
        Run(g, 30, 0.030);
        Assert.Same(QualityLevels.Highest, g.Current);
        Assert.True(g.IsFixed);
    }
}
