/*
 * Checks the screen UI from pointer or key input to the result: drag and drop, clicks, toggles,
 * scrolling, layout, text entry and sliders. Each test builds a small tree with the Ui helpers,
 * steps the game once or twice, sends input through the harness and reads the components.
 * TwoContainers and List build the trees that several tests share. Rectangles are placed from
 * their parent's lower-left corner, so the screen points in the tests follow from those numbers,
 * and moving a rectangle means recalculating them.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// The item sits at (50, 50) inside the left box, so on screen it spans 150 to 250 on both axes
    /// and a press at (200, 200) hits its centre. The caller must dispose the harness.
    /// </summary>
    private static (GameHarness H, RectTransform Left, RectTransform Right, DragItem Item) TwoContainers()
    {
        var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var left = Ui.Rect(canvas.Transform, "Left", new(100, 100), new(300, 300));
        var right = Ui.Rect(canvas.Transform, "Right", new(900, 100), new(300, 300));
        left.GameObject.AddComponent<DropBox>();
        right.GameObject.AddComponent<DropBox>();
        var item = Ui.Rect(left, "MA01", new(50, 50), new(100, 100));
        item.GameObject.AddComponent<CanvasGroup>();
        var drag = item.GameObject.AddComponent<DragItem>();
        h.Step();
        return (h, left, right, drag);
    }

    [Fact]
    public void Dragging_an_item_onto_the_other_container_drops_it_there_with_the_touch_ended()
    {
        var (h, left, right, item) = TwoContainers();
        // The harness arrives inside a tuple, so this extra variable is what gets it disposed at
        // the end of the test.
        using var _ = h;
        // The end point lies in the right box, which spans 900 to 1200 by 100 to 400. The item
        // lets hits pass while dragged, so the box beneath it can be found.
        h.Drag(new Vector2(200, 200), new Vector2(1000, 250));
        var box = right.GameObject.GetComponent<DropBox>()!;
        Assert.Equal(["MA01"], box.Dropped);
        Assert.Empty(left.GameObject.GetComponent<DropBox>()!.Dropped);
        Assert.Same(right, item.Transform.Parent);
        Assert.Equal("begin", item.Log[0]);
        Assert.Equal("end", item.Log[^1]);
        Assert.Contains("drag", item.Log);
        Assert.Equal(TouchPhase.Ended, box.PhaseAtDrop);
        // Both handlers read touch 0 themselves, so the touch must still be there, in its Ended
        // phase, while the drop and the end of the drag are delivered.
        Assert.Equal(TouchPhase.Ended, item.PhaseAtEnd);
    }

    [Fact]
    public void An_item_released_over_nothing_goes_back_and_nobody_gets_a_drop()
    {
        var (h, left, right, item) = TwoContainers();
        using var _ = h;
        var before = item.Transform.Position;
        // The point (700, 700) is right of the left box and above both. The parent therefore stays
        // the same, and DragItem puts back the position it saved at the start.
        h.Drag(new Vector2(200, 200), new Vector2(700, 700));
        Assert.Empty(right.GameObject.GetComponent<DropBox>()!.Dropped);
        Assert.Empty(left.GameObject.GetComponent<DropBox>()!.Dropped);
        Assert.Same(left, item.Transform.Parent);
        Assert.Equal(before, item.Transform.Position);
    }

    [Fact]
    public void A_panel_in_front_takes_the_click_unless_it_lets_hits_pass()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var btn = Ui.Rect(canvas.Transform, "Btn", new(100, 100), new(200, 100)).GameObject.AddComponent<Button>();
        var clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        // Created after the button on the same canvas and covering the whole screen, so it lies in
        // front and takes the first click.
        var panel = Ui.Rect(canvas.Transform, "Panel", new(0, 0), new(1600, 800));
        h.Step();
        h.Click("Canvas/Btn");
        Assert.Equal(0, clicks);
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        h.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        btn.Interactable = false;
        h.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        btn.Interactable = true;
        // Pressing and moving off before the release is no click.
        h.Drag(new Vector2(150, 150), new Vector2(600, 600));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(-1, 1)]
    public void A_panel_on_a_canvas_sorted_in_front_takes_the_click_and_one_behind_does_not(int panelOrder, int expectedClicks)
    {
        using var h = GameHarness.StartEmpty();
        var btn = Ui.Rect(Ui.Canvas(h.Game).Transform, "Btn", new(100, 100), new(200, 100)).GameObject.AddComponent<Button>();
        var clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        var overlay = Ui.Canvas(h.Game, "CanvasPanel");
        // The panel's canvas is created second in both cases, so with -1 the sorting order has to
        // outweigh the order of creation for the button to get its click.
        overlay.SortingOrder = panelOrder;
        Ui.Rect(overlay.Transform, "Panel", new(0, 0), new(1600, 800));
        h.Step();
        h.Click("Canvas/Btn");
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_click_handler_that_adds_handlers_and_moves_the_focus_leaves_that_click_intact()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var btn = Ui.Rect(canvas.Transform, "Btn", new(100, 100), new(200, 100)).GameObject;
        var field = Ui.Rect(canvas.Transform, "Field", new(600, 100), new(200, 100)).GameObject.AddComponent<SelectSpy>();
        var first = btn.AddComponent<ClickCounter>();
        var second = btn.AddComponent<ClickCounter>();
        ClickCounter? added = null;
        first.OnClicked = () =>
        {
            // Adds a counter only on the first click, while that click is still being handed to
            // the button's components.
            added ??= btn.AddComponent<ClickCounter>();
            // Focus events sent from inside the click.
            h.Game.UI.SetSelected(h.Game.UI.Selected == null ? field.GameObject : null);
        };
        h.Step();
        h.Click("Canvas/Btn");
        // The added counter must miss the click that created it, and the second counter must still
        // get it. On the next click all three count, giving 2, 2 and 1.
        Assert.Equal((1, 1, 0), (first.Count, second.Count, added!.Count));
        Assert.Equal(["select"], field.Log);
        h.Click("Canvas/Btn");
        Assert.Equal((2, 2, 1), (first.Count, second.Count, added.Count));
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Ui.Rect(canvas.Transform, $"T{i}", new(100 + 200 * i, 100), new(100, 100)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        h.Step();
        // No toggle was set by the test, so the group itself has to turn one on, and it takes the
        // first.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        h.Click("Canvas/T2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Clicking the toggle that is on must not turn it off, since that would leave the group
        // with none.
        h.Click("Canvas/T2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        toggles[1].IsOn = true;
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The rule holds for code as well as clicks: switching off the only toggle that is on has
        // no effect.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);
        var changes = new List<bool>();
        toggles[0].OnValueChanged.AddListener(changes.Add);
        h.Click("Canvas/T0");
        // The listener hears one change to true; the group must not cause a second event on the
        // same toggle.
        Assert.Equal([true], changes);
        Assert.Single(toggles, t => t.IsOn);
    }

    /// <summary>
    /// Builds a view 400 by 300 with its top edge at y = 400, holding entries 100 high. The caller
    /// must dispose the harness.
    /// </summary>
    private static (GameHarness H, ScrollRect Scroll, RectTransform Content) List(int entries)
    {
        var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var view = Ui.Rect(canvas.Transform, "View", new(100, 100), new(400, 300));
        var content = Ui.Rect(view, "Content", new(0, 0), new(400, 0), image: false);
        // Anchors and pivot at the top edge make the content grow downwards and take the view's
        // width. A larger anchored y then means scrolled further down the list.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 0;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < entries; i++) Ui.Rect(content, $"E{i}", Vector2.Zero, new(400, 100)).GameObject.AddComponent<Button>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        h.Step(2);
        return (h, scroll, content);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_by_drag_and_wheel_within_bounds()
    {
        var (h, scroll, content) = List(6);
        using var _ = h;
        // Six entries of 100 with no spacing give 600, so the 300 high view leaves 300 to scroll.
        Assert.Equal(600, content.Size.Y);
        var frame = h.Draw();
        var e0 = frame.Screen.Single(i => i.Source.Name == "E0");
        // Drawn bounds count y from the top of the screen: the view's upper edge at 400 from the
        // bottom is 800 - 400 = 400 from the top.
        Assert.Equal(new RectF(100, 400, 400, 100), e0.Bounds);
        Assert.Equal(new RectF(100, 400, 400, 300), e0.Clip);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // E3 lies below the window: a press there hits nothing.
        Assert.Null(h.Game.UI.Raycast(new Vector2(300, 50)));

        // Dragging up by 100 moves the content up by 100, so E3 goes from 0–100 to 100–200 and now
        // lies under the point (300, 150).
        h.Drag(new Vector2(300, 150), new Vector2(300, 250));
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        Assert.Equal("E3", h.Game.UI.Raycast(new Vector2(300, 150))!.Name);

        // Asks for 600 more, but the content stops at 600 - 300 = 300, where the normalized
        // position is 0.
        h.Drag(new Vector2(300, 150), new Vector2(300, 750));
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The raw y of 500 is 300 from the bottom, inside the view, so the wheel acts on this
        // list. Two units move it back by 80, from 300 to 220.
        h.Game.Input.PointerMove(5, 300, 500);
        h.Game.Input.Wheel(2);
        h.Step();
        Assert.Equal(220, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_linked_scrollbar_moves_the_content_and_follows_a_drag_as_a_snapping_row_needs()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var view = Ui.Rect(canvas.Transform, "Rooms", new(100, 100), new(400, 300));
        var content = Ui.Rect(view, "Content", Vector2.Zero, new(0, 300), image: false);
        content.GameObject.AddComponent<HorizontalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Ui.Rect(content, $"Room{i + 1}", Vector2.Zero, new(400, 300));
        var bar = Ui.Rect(canvas.Transform, "Bar", new(100, 50), new(400, 20)).GameObject.AddComponent<Scrollbar>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.HorizontalScrollbar = bar;
        h.Step(2);
        // Five rooms of 400 make 2000. The view shows 400 of it, so the bar's handle size is 400 /
        // 2000 = 0.2.
        Assert.Equal(2000, content.Size.X);
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(0f, bar.Value, 3);

        // What the snapping row does each frame: set the bar's value; the content follows.
        bar.Value = 0.5f;
        h.Step();
        // The content can travel 2000 - 400 = 1600, and half of that is 800. The view's left edge
        // is at 100, so the third room, which starts at 800, now fills the view.
        Assert.Equal(100 - 800, content.WorldRect.X, 1);
        Assert.Equal("Room3", h.Game.UI.Raycast(new Vector2(300, 250))!.Name);

        h.Drag(new Vector2(400, 250), new Vector2(200, 250));
        // Dragging left by 200 adds to the 800 already scrolled, and the bar must follow: 1000 /
        // 1600 = 0.625.
        Assert.Equal(100 - 1000, content.WorldRect.X, 1);
        Assert.Equal(0.625f, bar.Value, 3);
    }

    [Fact]
    public void A_press_on_an_entry_that_turns_into_a_drag_scrolls_instead_of_clicking()
    {
        var (h, _, content) = List(6);
        using var __ = h;
        var clicks = 0;
        content.Find("E0")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Press and release both fall within E0, which spans 300 to 400, so only the drag can be
        // what cancels the click.
        h.Drag(new Vector2(300, 350), new Vector2(300, 380));
        Assert.Equal(0, clicks);
        // After scrolling by 30, E0 spans 330 to 430, so the same point still hits it and a plain
        // tap clicks.
        h.Tap(new Vector2(300, 350));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Cells of 100 with 10 between them repeat every 110. With two columns the fifth child is in
    /// row 2, column 0, giving (0, 220). Flexible fits three columns, as 3 * 100 + 2 * 10 = 320 is
    /// within 330 - 5, so it is in row 1, column 1. One fixed row puts the fourth child at 3 * 110
    /// = 330, even past the grid's edge.
    /// </summary>
    public static TheoryData<int, GridConstraint, int, float[]> Grids => new()
    {
        // children, constraint, count, expected (x, y) of the last child from the top-left
        { 5, GridConstraint.FixedColumnCount, 2, [0, 220] },
        { 5, GridConstraint.Flexible, 0, [110, 110] },
        { 4, GridConstraint.FixedRowCount, 1, [330, 0] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_places_children_in_rows_from_the_top_left(int n, GridConstraint constraint, int count, float[] last)
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var grid = Ui.Rect(canvas.Transform, "Grid", new(100, 100), new(330, 400));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        g.Padding = new RectOffset { Left = 5, Top = 7 };
        // The children start at 30 by 30, so the expected 100 by 100 shows that the grid sets
        // their size as well.
        var cells = Enumerable.Range(0, n).Select(i => Ui.Rect(grid, $"C{i}", Vector2.Zero, new(30, 30))).ToList();
        h.Step();
        var top = grid.WorldRect.YMax;
        var left = grid.WorldRect.X;
        var r = cells[^1].WorldRect;
        // Offsets are measured down from the top, while a rectangle's y is its lower edge, hence
        // the extra 100 for the cell's height.
        Assert.Equal(new RectF(left + 5 + last[0], top - 7 - last[1] - 100, 100, 100), r);
        Assert.Equal(new RectF(left + 5, top - 107, 100, 100), cells[0].WorldRect);
    }

    /// <summary>
    /// The group is 600 by 400 with padding of 10 left and 5 top. A centred row is 3 * 100 + 2 * 20
    /// = 340 wide, so it starts at 10 + (590 - 340) / 2 = 135, and at 5 + (395 - 50) / 2 = 177.5
    /// down. A lower-right column is 190 high, so it starts at 400 - 190 = 210.
    /// </summary>
    public static TheoryData<bool, TextAnchor, float[]> LinearLayouts => new()
    {
        // horizontal, alignment, the first child's top-left corner from the group's top-left, the step to the next
        { true, TextAnchor.UpperLeft, [10, 5, 120, 0] },
        { true, TextAnchor.MiddleCenter, [135, 177.5f, 120, 0] },
        { false, TextAnchor.UpperLeft, [10, 5, 0, 70] },
        { false, TextAnchor.LowerRight, [500, 210, 0, 70] },
    };

    [Theory]
    [MemberData(nameof(LinearLayouts))]
    public void A_row_or_column_places_children_in_order_with_spacing_padding_and_alignment(bool horizontal, TextAnchor alignment, float[] expected)
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var group = Ui.Rect(canvas.Transform, "Row", new(100, 100), new(600, 400));
        LinearLayoutGroup g = horizontal ? group.GameObject.AddComponent<HorizontalLayoutGroup>() : group.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 20;
        g.Padding = new RectOffset { Left = 10, Top = 5 };
        g.ChildAlignment = alignment;
        // The far-off start position must be overwritten by the group, while the size of 100 by 50
        // is kept.
        var cells = Enumerable.Range(0, 3).Select(i => Ui.Rect(group, $"C{i}", new(999, 999), new(100, 50))).ToList();
        h.Step();
        var top = group.WorldRect.YMax;
        var left = group.WorldRect.X;
        for (var i = 0; i < cells.Count; i++)
        {
            var x = left + expected[0] + i * expected[2];
            var y = top - expected[1] - i * expected[3];
            Assert.Equal(new RectF(x, y - 50, 100, 50), cells[i].WorldRect);
        }
    }

    [Fact]
    public void An_input_field_takes_vietnamese_text_at_the_caret_by_whole_letters()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var rt = Ui.Rect(canvas.Transform, "Chat", new(100, 100), new(600, 60));
        var label = Ui.Rect(rt, "Text", Vector2.Zero, new(600, 60), image: false).GameObject.AddComponent<Text>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 12;
        var ended = new List<string>();
        field.OnSubmit.AddListener(ended.Add);
        h.Step();

        h.Tap(new Vector2(300, 130));
        Assert.True(field.IsFocused);
        h.Game.Input.TextEntered("Xin chào");
        h.Step();
        // "e" followed by the combining dot below and circumflex is one letter, "ệ".
        h.Game.Input.TextEntered(" Vie\u0323\u0302t");
        h.Step();
        // The second text would make 13 letters. The limit of 12 cuts the final "t", and the
        // letter with its two marks counts as one.
        Assert.Equal("Xin chào Việ", field.Value);
        // Backspace removes the whole accented letter, leaving 11. Home and Right then put the
        // caret after the "X", so the next text goes in at position 1.
        h.Game.Input.KeyPressed(InputKey.Backspace);
        h.Game.Input.KeyPressed(InputKey.Home);
        h.Game.Input.KeyPressed(InputKey.Right);
        h.Step();
        h.Game.Input.TextEntered("!");
        h.Step();
        Assert.Equal("X!in chào Vi", field.Value);
        Assert.Equal(2, field.CaretPosition);
        Assert.Equal("X!in chào Vi", label.Value);

        // Enter hands the text to the submit listener and ends the focus, so text typed afterwards
        // must not reach the field.
        h.Game.Input.KeyPressed(InputKey.Enter);
        h.Step();
        Assert.Equal(["X!in chào Vi"], ended);
        Assert.False(field.IsFocused);
        h.Game.Input.TextEntered("zzz");
        h.Step();
        Assert.Equal("X!in chào Vi", field.Value);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_keeps_its_range()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = Ui.Canvas(h.Game);
        var rt = Ui.Rect(canvas.Transform, "Volume", new(100, 100), new(400, 40));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        h.Step();
        // The point is 120 into a track 400 wide: 120 / 400 of the range 0 to 10 is 3.
        h.Tap(new Vector2(220, 120));
        Assert.Equal(3, slider.Value);
        // The track ends at 500, so a pointer dragged to 900 must hold the value at its maximum.
        h.Drag(new Vector2(200, 120), new Vector2(900, 120));
        Assert.Equal(10, slider.Value);
    }
}
