/*
 * Checks the global chat panel: how many lines it keeps, when it scrolls, which texts it refuses
 * and how it behaves when other panels are open. The list tests hand encoded lines straight to
 * GlobalChat, while the others type into its input or tap its buttons. Panel changes are checked
 * after a step, both on the panel itself and on HandleAllButtonGame.IsCanvasOn.
 */
using System.Text;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Social;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Social;

public class GlobalChatTests
{
    private const string Content = "Canvas/PanelGlobalChat/Dialog/List/Content";

    /// <summary>
    /// Builds a line in the form the chat takes: name and text each as hex of their UTF-16 bytes,
    /// which the panel turns back into readable text.
    /// </summary>
    private static ChatAll Line(string name, string text) => new()
    {
        name = Utils.ConvertStringToHex(name, Encoding.Unicode),
        data = Utils.ConvertStringToHex(text, Encoding.Unicode),
    };

    /// <summary>
    /// Destroyed lines are left out, so the count is of the lines that remain.
    /// </summary>
    private static List<GameObject> Lines(TownScene s) =>
        s.H.Find(Content).Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject).ToList();

    [Fact]
    public void The_list_settles_at_34_three_object_lines_dropping_the_oldest_and_scrolls_to_the_bottom_after_a_second()
    {
        using var s = TownScene.Start();
        var chat = GlobalChat.Instance!;
        for (var i = 1; i <= 33; i++) chat.AddChatToPanel(Line("An", "dòng " + i));
        s.H.Step();
        // 33 lines of three objects make 99, and the count includes one more. The 34th line still
        // fits; from the 35th on, each new line pushes out the oldest.
        Assert.Equal(100, chat.CountObjects());
        chat.AddChatToPanel(Line("An", "dòng 34"));
        Assert.Equal(34, Lines(s).Count);
        for (var i = 35; i <= 40; i++)
        {
            chat.AddChatToPanel(Line("Bình", "dòng " + i));
            s.H.Step();
        }
        var lines = Lines(s);
        Assert.Equal(34, lines.Count);
        // Of 40 lines the last 34 remain, so the first one left is 40 − 34 + 1 = 7.
        Assert.Equal("dòng 7", lines[0].Transform.Find("Content")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("<color=#58E524>Bình</color>:", lines[^1].Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);

        // Lets the delayed scrolls of the earlier lines run out; otherwise one of them could move
        // the list during the measurement below.
        s.H.RunSeconds(1.1);
        chat.ChatShow();
        s.H.Step();
        // 1 is the top and 0 the bottom. The list starts at the top so that the scroll shows: not
        // yet at 0.9 s, done at 1.1 s.
        chat.scrollRect!.VerticalNormalizedPosition = 1;
        chat.AddChatToPanel(Line("An", "mới"));
        s.H.RunSeconds(0.9);
        Assert.Equal(1, chat.scrollRect.VerticalNormalizedPosition, 3);
        s.H.RunSeconds(0.2);
        Assert.Equal(0, chat.scrollRect.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(70, false)]
    [InlineData(71, true)]
    public void A_line_empty_or_over_70_characters_is_toasted_and_kept_in_the_input(int length, bool refused)
    {
        using var s = TownScene.Start();
        var chat = GlobalChat.Instance!;
        chat.ChatShow();
        s.H.Step();
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        var text = new string('a', length);
        chat.iFChat!.SetTextWithoutNotify(text);
        chat.OnClickBtnSendChat();
        // A text of 1 to 70 characters brings no toast and empties the input; a refused one stays
        // there to be corrected.
        Assert.Equal(refused ? ("Không thể gửi tin nhắn", ToastColor.Blue) : (null, null), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        Assert.Equal(refused ? text : "", chat.iFChat.Value);
        chat.ChatHide();
        s.H.Step();
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Theory]
    [InlineData("Canvas/PanelQuality")]
    [InlineData("Canvas/panelOpen")]
    public void The_chat_button_does_not_answer_a_tap_while_another_panel_is_open(string other)
    {
        using var s = TownScene.Start(level: 30);
        if (other == "Canvas/PanelQuality") s.Game.FindObjectOfType<Setting>()!.OnClickBtnSetting();
        else s.Screen.OpenMoreQuarter("KP2", "Barrier3");
        s.H.Step();
        Assert.True(s.Shown(other));
        s.Click("Canvas/PanelMenu/BtnShowChatGlobal");
        s.H.Step();
        Assert.False(s.Shown("Canvas/PanelGlobalChat"));
        // The other panel is still on top, so the tap did not stack the chat over it.
        Assert.Same(s.H.Find(other), s.Game.Panels.Top?.GameObject);
    }

    [Fact]
    public void The_open_chat_ignores_taps_on_its_controls_while_a_notice_covers_it_and_answers_once_it_is_closed()
    {
        using var s = TownScene.Start();
        s.Click("Canvas/PanelMenu/BtnShowChatGlobal");
        s.H.Step();
        Assert.True(s.Shown("Canvas/PanelGlobalChat"));
        var input = GlobalChat.Instance!.iFChat!;
        input.SetTextWithoutNotify("xin chào");
        // The points are taken while the chat is uncovered and tapped as bare screen positions, so
        // a tap goes to whatever lies on top there.
        var send = s.H.ScreenCenterOf("Canvas/PanelGlobalChat/Dialog/BtnSendChat");
        var close = s.H.ScreenCenterOf("Canvas/PanelGlobalChat/Dialog/BtnCloseChat");

        GamePanels.Instance!.ShowErrorCafe();
        s.H.Step();
        s.H.Tap(send);
        s.H.Tap(close);
        s.H.Step();
        Assert.Equal("xin chào", input.Value);
        Assert.True(s.Shown("Canvas/PanelGlobalChat"));
        Assert.True(s.Shown("Canvas/PanelError"));

        s.Click("Canvas/PanelError/Dialog/BtnClosePanelError");
        s.H.Step();
        Assert.False(s.Shown("Canvas/PanelError"));
        s.H.Tap(send);
        s.H.Step();
        Assert.Equal("", input.Value);
        s.H.Tap(close);
        s.H.Step();
        Assert.False(s.Shown("Canvas/PanelGlobalChat"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }
}
