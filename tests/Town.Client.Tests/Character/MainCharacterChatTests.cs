/*
 * Runs the figure's chat component in a town scene and checks when its speech bubble shows, which
 * lines it draws and how it is turned. Each test starts its own scene, takes the component from
 * the figure, moves the harness clock and then reads the canvas, the shown text or the countdown
 * in timeOfSpawnChat.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Character;

public class MainCharacterChatTests
{
    private static MainCharacterChat ChatOf(TownScene s) => s.Figure.GetComponent<MainCharacterChat>()!;

    private static string Said(MainCharacterChat chat) =>
        chat.canvas!.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == "ChatText").Value;

    [Fact]
    public void The_figure_says_a_line_at_16_s_for_6_s_and_again_25_to_199_s_later_never_the_last_of_its_file()
    {
        using var s = TownScene.Start();
        var chat = ChatOf(s);
        var lines = chat.Items.Select(i => i.text ?? "").ToList();
        Assert.True(lines.Count >= 3);
        s.H.RunSeconds(15.8);
        Assert.False(chat.canvas!.ActiveSelf);
        s.H.RunSeconds(0.3);
        var said = new HashSet<string>();
        // The first line is due at 16 s and the loop starts at 16.1 s. A pass runs 5.7 + 0.4 +
        // (next - 6.2) + 0.2 = next + 0.1 s, so it ends about 0.1 s after the next line is due,
        // and each pass meets its bubble at the same age.
        for (var i = 0; i < 30; i++)
        {
            Assert.True(chat.canvas.ActiveSelf);
            said.Add(Said(chat));
            var next = chat.timeOfSpawnChat;
            Assert.InRange(next, 24.5f, 199f);
            s.H.RunSeconds(5.7, 0.1);
            Assert.True(chat.canvas.ActiveSelf);
            s.H.RunSeconds(0.4, 0.1);
            Assert.False(chat.canvas.ActiveSelf);
            s.H.RunSeconds(next - 6.2, 0.1);
            Assert.False(chat.canvas.ActiveSelf);
            s.H.RunSeconds(0.2, 0.1);
        }
        Assert.DoesNotContain(lines[^1], said);
        Assert.Subset(lines.Take(lines.Count - 1).ToHashSet(), said);
        Assert.True(said.Count > 3);
    }

    /// <summary>
    /// The row (1, 1) is the exception to leaving out the last line: a lone line is spoken.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_file_of_n_lines_is_drawn_from_its_first_n_minus_1_and_an_empty_one_never_speaks(int count, int spoken)
    {
        using var s = TownScene.Start();
        var chat = ChatOf(s);
        chat.Items = Enumerable.Range(1, count).Select(n => new Item { text = "câu " + n }).ToList();
        var said = new HashSet<string>();
        // Gaps of at most 199 s leave room for fifteen lines in 3000 s, and a look each second
        // cannot miss a bubble that stays for 6 s.
        for (var t = 0; t < 3000; t++)
        {
            s.H.RunSeconds(1, 0.25);
            if (chat.canvas!.ActiveSelf) said.Add(Said(chat));
        }
        Assert.Equal(Enumerable.Range(1, spoken).Select(n => "câu " + n).ToHashSet(), said);
        if (count == 0) Assert.True(chat.timeOfSpawnChat <= 0);
    }

    [Theory]
    [InlineData(-180f, true)]
    [InlineData(180f, true)]
    [InlineData(0f, false)]
    public void A_shown_bubble_turns_with_a_half_turned_figure_so_that_its_text_reads_straight(float figureTurn, bool turned)
    {
        using var s = TownScene.Start();
        var chat = ChatOf(s);
        var bubble = chat.canvas!;
        s.Figure.Transform.EulerAngles = new Vector3(0, figureTurn, 0);
        bubble.SetActive(true);
        s.H.Step();
        // A half turn about y is the quaternion (0, ±1, 0, 0), so the absolute value accepts
        // either sign.
        Assert.Equal(turned ? 1f : 0f, MathF.Abs(bubble.Transform.LocalRotation.Y));
        // Straight: the bubble's own x axis points to the right of the screen whatever the figure does.
        Assert.True(Vector3.Transform(Vector3.UnitX, bubble.Transform.Rotation).X > 0.99f);

        s.Figure.Transform.EulerAngles = Vector3.Zero;
        s.H.Step();
        Assert.Equal(Quaternion.Identity, bubble.Transform.LocalRotation);
    }

    [Fact]
    public void A_cafe_guest_never_speaks_nor_turns_its_bubble()
    {
        using var s = TownScene.Start();
        var chat = ChatOf(s);
        chat.IsInCafe = true;
        s.H.RunSeconds(300, 0.25);
        Assert.False(chat.canvas!.ActiveSelf);
        // Shown by hand, because a guest's bubble does not open by itself.
        chat.canvas.SetActive(true);
        s.H.Step();
        Assert.Equal(Quaternion.Identity, chat.canvas.Transform.LocalRotation);
    }
}
