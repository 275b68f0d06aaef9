/*
 * Checks the market traders in two settings: the full town scene with its shipped line file, and a
 * bare game holding one hand-built trader and a file written by the test. Game time moves only
 * when a test runs seconds or frames, so the timers can be checked just before and just after they
 * fire. The long runs sample the animator state and the bubble on each frame and compare the
 * collected sets at the end. Spoken lines are checked against the JSON file, whose last entry is
 * left out when there are several.
 */
using System.Text.Json;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Client.Tests.Assets;
using Town.Client.Tests.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.GoodsTrade;

public class MarketTraderTests
{
    private static readonly string[] Traders = ["AllGameMarket/Trader1", "AllGameMarket/Trader2"];

    /// <summary>
    /// Reads the same JSON the game ships, in file order, so that lines[^1] is the entry the
    /// traders are expected to leave out. An entry without a text property makes this throw.
    /// </summary>
    private static string[] FileLines()
    {
        var path = Path.Combine(RepositoryFiles.Assets, "resources", "Json", "markettext1.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("text").GetString()!).ToArray();
    }

    [Fact]
    public void In_the_market_the_traders_move_at_five_seconds_speak_at_eight_and_fall_silent_six_seconds_later()
    {
        using var t = TownScene.Start();
        t.Click("Canvas/PanelMenu/BtnMarket");
        var traders = Traders.Select(p => t.H.Find(p).GetComponent<NpcMarketDM>()!).ToArray();
        var lines = FileLines();
        // With fewer lines the check that the last one is left out would say little.
        Assert.True(lines.Length >= 3);

        // At 4.9 seconds about 0.1 is left of the first wait. At 5.1 the move has fired and the
        // timer holds a newly drawn wait, hence the jump to a range of 4.5 to 19.
        t.H.RunSeconds(4.9);
        Assert.All(traders, n => Assert.InRange(n.timeOfSpawnAnim, 0.01f, 0.2f));
        t.H.RunSeconds(0.2);
        Assert.All(traders, n => Assert.InRange(n.timeOfSpawnAnim, 4.5f, 19f));
        Assert.All(traders, n => Assert.Equal(3, n.anims.Count));

        // The clock is now at 7.8 seconds, just short of the first speech; the next 0.3 takes it
        // to 8.1.
        t.H.RunSeconds(2.7);
        Assert.All(traders, n => Assert.False(n.canvas!.ActiveSelf));
        t.H.RunSeconds(0.3);
        foreach (var n in traders)
        {
            Assert.True(n.canvas!.ActiveInHierarchy);
            Assert.Contains(CountDownHideChat.FirstChatText(n.GameObject)!.Value, lines[..^1]);
            Assert.InRange(n.timeOfSpawnChat, 11.5f, 29f);
        }
        // From 8.1 this reaches 13.8, with the bubble still up. Another 0.3 gives 14.1, just past
        // six seconds after the speech at eight.
        t.H.RunSeconds(5.7);
        Assert.All(traders, n => Assert.True(n.canvas!.ActiveSelf));
        t.H.RunSeconds(0.3);
        Assert.All(traders, n => Assert.False(n.canvas!.ActiveSelf));
        Assert.Empty(t.H.Errors);
    }

    [Fact]
    public void Over_a_long_stay_every_animation_plays_and_the_bubble_reads_the_right_way_round()
    {
        using var t = TownScene.Start();
        t.Click("Canvas/PanelMenu/BtnMarket");
        var traders = Traders.Select(p => t.H.Find(p).GetComponent<NpcMarketDM>()!).ToArray();
        var states = traders.ToDictionary(n => n, _ => new HashSet<string>());
        var said = new HashSet<string>();
        // 6000 frames of 0.1 seconds make ten minutes of game time, enough for many random waits
        // to run out.
        for (var i = 0; i < 600 * 10; i++)
        {
            t.H.Frame(0.1);
            foreach (var n in traders)
            {
                states[n].Add(n.GetComponent<Animator>()!.CurrentStateName!);
                // The text is collected only while the bubble is up, so a value held by a hidden
                // bubble does not count as said.
                if (n.canvas!.ActiveSelf) said.Add(CountDownHideChat.FirstChatText(n.GameObject)!.Value);
            }
        }

        Assert.All(traders, n => Assert.Equal(["action1", "action2", "stand"], states[n].Order()));
        var lines = FileLines();
        Assert.DoesNotContain(lines[^1], said);
        // Lines are drawn at random, so the test asks for half of them, rounded down: 7 lines need
        // 3 different ones.
        Assert.True(said.Count >= lines.Length / 2, $"only {said.Count} lines said");
        // The trader turned to face left turns its bubble back: the bubble's world rotation is none.
        foreach (var n in traders)
            Assert.Equal(0f, n.canvas!.Transform.Rotation.Y, 3);
    }

    /// <summary>
    /// A controller without action2. Action1 returns to stand when its one-second clip ends, so
    /// both states can be seen again and again.
    /// </summary>
    private const string Controller = """
        { "states": { "stand": { "clip": { "length": 1, "loop": true } }, "action1": { "clip": { "length": 1 } } },
          "transitions": [ { "from": "action1", "to": "stand", "exitTime": 1 } ] }
        """;

    /// <summary>
    /// A single line is spoken although it is also the last; of three, the first two are spoken.
    /// The third row lacks its closing bracket and so is not valid JSON, and null means no file is
    /// written. Both must leave the trader silent but moving.
    /// </summary>
    [Theory]
    [InlineData("""[{"text":"Chỉ một câu"}]""", new[] { "Chỉ một câu" })]
    [InlineData("""[{"text":"Một"},{"text":"Hai"},{"text":"Ba"}]""", new[] { "Một", "Hai" })]
    [InlineData("""[{"text":"Một"}""", new string[0])]
    [InlineData(null, new string[0])]
    public void A_trader_says_only_what_its_file_gives_and_without_lines_still_moves(string? file, string[] expected)
    {
        var assets = Directory.CreateTempSubdirectory("town-trader-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "resources", "Json"));
            if (file != null) File.WriteAllText(Path.Combine(assets.FullName, "resources", "Json", "markettext1.json"), file);
            // The harness takes the temporary folder as its assets, so the trader finds the test's
            // file and not the shipped one.
            using var h = GameHarness.StartEmpty(assets.FullName);
            var figure = h.Game.CreateObject("Trader");
            figure.AddComponent<Animator>().Controller = AnimatorController.Parse(Controller, "Test", null);
            var bubble = h.Game.CreateObject("Bubble", figure.Transform, ui: true);
            bubble.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
            var text = h.Game.CreateObject(CountDownHideChat.ChatTextName, bubble.Transform, ui: true).AddComponent<Text>();
            // The bubble starts hidden, so seeing it active later means that the trader opened it.
            bubble.SetActive(false);
            figure.AddComponent<CountDownHideChat>().CanvasChat = bubble;
            var trader = figure.AddComponent<NpcMarketDM>();
            trader.canvas = bubble;

            var said = new HashSet<string>();
            var states = new HashSet<string>();
            var shown = false;
            for (var i = 0; i < 300 * 10; i++)
            {
                h.Frame(0.1);
                states.Add(figure.GetComponent<Animator>()!.CurrentStateName!);
                if (!bubble.ActiveSelf) continue;
                shown = true;
                said.Add(text.Value);
            }

            Assert.Equal(expected.Order(), said.Order());
            Assert.Equal(expected.Length > 0, shown);
            Assert.Equal(["action1", "stand"], states.Order());
        }
        finally
        {
            // The harness is disposed at the end of the try block, before this runs, and the
            // folder goes even when an assertion fails.
            assets.Delete(recursive: true);
        }
    }
}
