/*
 * Checks how a chat bubble is shown and timed out, and which lines of a lines file can be said.
 * The bubble tests build their figure through Figure, start a line with ShowChat and advance the
 * harness clock to just before and just after the expected end. They then read the bubble's active
 * flag and the timer's own fields. The lines test writes a file into a temporary folder, loads it
 * with ChatLines and gathers what repeated random picks return.
 */
using Town.Client.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Shell;

public class ChatBubbleTests
{
    /// <summary>A figure with a hidden bubble holding a hidden "ChatText", as the figures' templates make it.</summary>
    private static (CountDownHideChat timer, GameObject bubble, Text text) Figure(GameHarness h)
    {
        var figure = h.Game.CreateObject("Figure");
        var bubble = h.Game.CreateObject("Bubble", figure.Transform, ui: true);
        bubble.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var label = h.Game.CreateObject(CountDownHideChat.ChatTextName, bubble.Transform, ui: true);
        var text = label.AddComponent<Text>();
        label.SetActive(false);
        bubble.SetActive(false);
        // The bubble and its label already exist and are inactive when the timer is added. The
        // step after CanvasChat is set lets the component start before a test calls ShowChat.
        var timer = figure.AddComponent<CountDownHideChat>();
        timer.CanvasChat = bubble;
        h.Step();
        return (timer, bubble, text);
    }

    [Fact]
    public void A_line_shows_for_its_time_then_the_bubble_hides_and_the_timer_rests_at_five_seconds()
    {
        using var h = GameHarness.StartEmpty();
        var (timer, bubble, text) = Figure(h);
        Assert.Equal(5f, timer.timeRemaining);

        timer.ShowChat("Rau tươi đây!", 6);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Rau tươi đây!", text.Value);
        // 5.9 s and then 6.1 s in total bracket the 6 s line, so the check does not hang on the
        // exact frame in which the bubble goes.
        h.RunSeconds(5.9);
        Assert.True(bubble.ActiveSelf);
        h.RunSeconds(0.2);

        Assert.False(bubble.ActiveSelf);
        Assert.False(timer.isCount);
        // The timer rests at 5 again, not at the 6 passed to ShowChat.
        Assert.Equal(5f, timer.timeRemaining);
        h.RunSeconds(10);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_new_line_replaces_the_text_and_restarts_the_time()
    {
        using var h = GameHarness.StartEmpty();
        var (timer, bubble, text) = Figure(h);
        timer.ShowChat("Chào bạn", 7);
        h.RunSeconds(4);
        timer.ShowChat("Hôm nay trời đẹp", 7);
        // By now 4 + 6.9 = 10.9 s have passed since the first line, well beyond its 7 s, so the
        // bubble is still up only because the second call restarted the count.
        h.RunSeconds(6.9);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Hôm nay trời đẹp", text.Value);
        h.RunSeconds(0.2);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_bubble_shown_without_a_count_stays_and_a_timer_without_a_bubble_keeps_nothing_to_hide()
    {
        using var h = GameHarness.StartEmpty();
        var (timer, bubble, _) = Figure(h);
        // Activating the object directly bypasses ShowChat, so no count is running that could hide
        // it.
        bubble.SetActive(true);
        h.RunSeconds(10);
        Assert.True(bubble.ActiveSelf);

        timer.CanvasChat = null;
        timer.ShowChat("Không ai thấy", 1);
        h.RunSeconds(2);
        // Two seconds outlast the one-second line, yet the count stays on, because without a
        // bubble there is nothing to hide. The missing bubble must not log an error either.
        Assert.True(timer.isCount);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// A single line is said, but of three lines only the first two are. An empty array, cut-off
    /// JSON, an object in place of an array and a null, for which no file is written, give no lines
    /// and must not throw.
    /// </summary>
    [Theory]
    [InlineData("""[{"text":"Một"}]""", new[] { "Một" })]
    [InlineData("""[{"text":"Một"},{"text":"Hai"},{"text":"Ba"}]""", new[] { "Một", "Hai" })]
    [InlineData("""[]""", new string[0])]
    [InlineData("""[{"text":"Một"},""", new string[0])]
    [InlineData("""{"text":"Một"}""", new string[0])]
    [InlineData(null, new string[0])]
    public void A_lines_file_gives_what_is_said_and_the_last_of_several_lines_is_never_said(string? file, string[] said)
    {
        var assets = Directory.CreateTempSubdirectory("town-lines-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "resources", "Json"));
            if (file != null) File.WriteAllText(Path.Combine(assets.FullName, "resources", "Json", "lines.json"), file);
            using var h = GameHarness.StartEmpty(assets.FullName);

            var lines = ChatLines.Load(h.Game, "Json/lines.json");
            var picked = new HashSet<string>();
            // PickIndex may return null, which adds nothing. With at most two lines expected, 200
            // draws make it practically certain that each one turns up, and that a wrongly
            // pickable last line would show too.
            for (var i = 0; i < 200; i++)
                if (ChatLines.PickIndex(h.Game.Random, lines.Count) is { } index) picked.Add(lines[index].text!);

            Assert.Equal(said.Order(), picked.Order());
        }
        finally
        {
            // The harness is declared inside the try, so it is disposed before this delete runs.
            assets.Delete(recursive: true);
        }
    }
}
