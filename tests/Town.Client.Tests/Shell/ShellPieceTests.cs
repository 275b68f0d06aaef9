/*
 * Tests small shell components one at a time, mostly in an empty harness with hand-built objects:
 * sound players, the uniform grid, the draw order rules and the scrolling notice. The sound tests
 * compare the names of the clips the harness recorded. The draw order is checked twice, first as
 * plain functions of height and then through the components that apply them to a renderer or
 * sorting group. The harness has to step after the objects are built, so that the components can
 * start.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Shell;

public class ShellPieceTests
{
    /// <summary>
    /// The config is set before the component exists because its Tet flag decides which music
    /// plays. It lives in the shared DataCenter instance, so each call sets it anew. The four
    /// sources are added ahead of TouchSound, so they are there when it starts.
    /// </summary>
    private static TouchSound MakeSound(GameHarness h, bool tet)
    {
        DataCenter.Instance.DataConfig = new Config { Tet = tet };
        var go = h.Game.CreateObject("TouchSound");
        foreach (var clip in new[] { "Click", "Music", "Drop", "Tet" })
            go.AddComponent<AudioSource>().Clip = new AudioClip(clip, null);
        var sound = go.AddComponent<TouchSound>();
        h.Step();
        return sound;
    }

    [Theory]
    [InlineData(false, "Music")]
    [InlineData(true, "Tet")]
    public void The_background_music_signals_each_switch_and_stopping_it_twice_signals_twice(bool tet, string music)
    {
        using var h = GameHarness.StartEmpty();
        var sound = MakeSound(h, tet);
        var codes = new List<int>();
        sound.eventSocket.AddListener(codes.Add);

        sound.PlayBGSound();
        // Playing again while the music runs neither signals nor plays: six calls give five codes
        // and one played clip. Stopping has no such guard, so both stops signal.
        sound.PlayBGSound();
        sound.StopBGSound();
        sound.StopBGSound();
        sound.StopSoundEffect();
        sound.PlaySoundEffect();

        Assert.Equal([Utils.RSpeakerPlay, Utils.RSpeakerStop, Utils.RSpeakerStop, Utils.LSpeakerStop, Utils.LSpeakerPlay], codes);
        Assert.Equal([music], h.Audio.Played);
    }

    [Fact]
    public void The_tap_click_plays_on_every_new_touch_until_it_is_switched_off()
    {
        using var h = GameHarness.StartEmpty();
        var sound = MakeSound(h, false);
        h.Tap(new Vector2(100, 100));
        sound.StopSoundEffect();
        // This tap falls while effects are off and stays silent, so three taps leave two clicks.
        h.Tap(new Vector2(100, 100));
        sound.PlaySoundEffect();
        h.Tap(new Vector2(100, 100));
        Assert.Equal(["Click", "Click"], h.Audio.Played);
    }

    [Fact]
    public void The_effect_player_plays_only_the_sources_it_has()
    {
        using var h = GameHarness.StartEmpty();
        var go = h.Game.CreateObject("ControlAudioGame");
        // The object has one source where the player offers three effects. The two calls without a
        // source must pass quietly instead of failing.
        go.AddComponent<AudioSource>().Clip = new AudioClip("LevelUp", null);
        var player = go.AddComponent<ControlAudioGame>();
        h.Step();
        player.PlayCollectGoods();
        player.PlayDeployGoods();
        player.PlayLevelUp();
        Assert.Equal(["LevelUp"], h.Audio.Played);
    }

    [Fact]
    public void A_uniform_grid_of_five_has_two_rows_of_three_stretched_over_its_rectangle()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = h.Game.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var grid = h.Game.CreateObject("Grid", canvas.Transform, ui: true);
        var rect = (RectTransform)grid.Transform;
        rect.SizeDelta = new Vector2(320, 210);
        var layout = grid.AddComponent<GirdLayoutCustom>();
        layout.Padding = new RectOffset { Left = 10, Right = 10, Top = 5, Bottom = 5 };
        layout.spacing = new Vector2(5, 10);
        for (var i = 0; i < 5; i++) h.Game.CreateObject("Cell" + i, grid.Transform, ui: true);
        h.Step();

        Assert.Equal(2, layout.rows);
        Assert.Equal(3, layout.columns);
        // Both fit flags are on, so the cell size is worked out from the rectangle, giving about
        // 96.67 by 95.
        Assert.True(layout.fitX && layout.fitY);
        // (320 - 2 x 5 - 20) / 3 and (210 - 10 - 10) / 2
        Assert.Equal(290f / 3, layout.cellSize.X, 3);
        Assert.Equal(95, layout.cellSize.Y, 3);
        // Index 4 is the second cell of the second row. Its left edge is therefore padding 10 +
        // one cell 96.67 + spacing 5 = 111.67 from the grid's left.
        var fifth = (RectTransform)grid.Transform.GetChild(4);
        Assert.Equal(layout.cellSize, fifth.Size);
        var r = fifth.WorldRect;
        Assert.Equal(10 + 290f / 3 + 5, r.X - rect.WorldRect.X, 3);
        // Rows run downwards while y grows upwards, so the distance is taken from the top edges:
        // padding 5 + one cell 95 + spacing 10 = 110.
        Assert.Equal(5 + 95 + 10, rect.WorldRect.YMax - r.YMax, 3);
    }

    /// <summary>
    /// The order changes in steps, not evenly. The pair -1.3 and -1.31 pins one edge: the limit
    /// itself still gives 199, and anything just below it gives 200.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 195)]
    [InlineData(0.5f, 194)]
    [InlineData(-1.3f, 199)]
    [InlineData(-1.31f, 200)]
    [InlineData(-0.95f, 198)]
    [InlineData(-0.6f, 197)]
    [InlineData(-0.1f, 196)]
    public void Figures_draw_in_front_the_lower_they_stand(float y, int order) => Assert.Equal(order, DrawOrder.Character(y));

    /// <summary>
    /// The layer is 200 minus the rounded height, the group is one less and the moto 500 more.
    /// Halves go to the even number: 2.5 rounds to 2 and gives 198, 3.5 rounds to 4 and gives 196.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 198, 197, 698)]
    [InlineData(3.5f, 196, 195, 696)]
    [InlineData(-0.5f, 200, 199, 700)]
    [InlineData(-2.5f, 202, 201, 702)]
    [InlineData(1.49f, 199, 198, 699)]
    public void Layers_take_the_nearest_whole_height_with_halves_to_even(float y, int layer, int group, int moto)
    {
        Assert.Equal(layer, DrawOrder.Layer(y));
        Assert.Equal(group, DrawOrder.LayerGroup(y));
        Assert.Equal(moto, DrawOrder.MotoOnQuarter(y));
    }

    /// <summary>
    /// Street objects have bands of their own, so a height does not give the same order as for a
    /// figure: 0.5 gives 196 here and 194 there.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 200)]
    [InlineData(-0.05f, 199)]
    [InlineData(0.1f, 198)]
    [InlineData(0.3f, 197)]
    [InlineData(0.5f, 196)]
    [InlineData(0.65f, 195)]
    [InlineData(0.7f, 194)]
    public void Street_objects_draw_by_height_bands(float y, int order) => Assert.Equal(order, DrawOrder.RandomObject(y));

    [Fact]
    public void The_draw_order_components_set_their_orders_from_where_the_object_stands()
    {
        using var h = GameHarness.StartEmpty();
        // Make adds just a SpriteRenderer, so the SortingGroup read from the group and the figure
        // comes with the sorter. The position is set before the sorter is added, because some
        // sorters do not follow later moves.
        GameObject Make(string name, float y, Type sorter)
        {
            var go = h.Game.CreateObject(name);
            go.Transform.Position = new Vector3(0, y, 0);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent(sorter);
            return go;
        }
        var layer = Make("Layer", 2.5f, typeof(SortLayer));
        var group = Make("Group", 2.5f, typeof(SortLayerGroup));
        var moto = Make("Moto", -2, typeof(SortMotoOnquarter));
        var street = Make("Street", 0.3f, typeof(SortRandomObject1_5));
        var figure = Make("Figure", 0.2f, typeof(SortCharacter));
        h.Step();
        Assert.Equal(198, layer.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(197, group.GetComponent<SortingGroup>()!.SortingOrder);
        // At height -2 the moto gets 200 + 2 + 500 = 702.
        Assert.Equal(702, moto.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(197, street.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(195, figure.GetComponent<SortingGroup>()!.SortingOrder);

        // Both objects move, but only the figure's order follows, from 195 to 199. The layer keeps
        // 198, although a height of -3 would give 203 if it were worked out again.
        figure.Transform.Position = new Vector3(0, -1.3f, 0);
        layer.Transform.Position = new Vector3(0, -3, 0);
        h.Step();
        Assert.Equal(199, figure.GetComponent<SortingGroup>()!.SortingOrder);
        Assert.Equal(198, layer.GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_notice_that_arrives_while_one_scrolls_is_dropped_and_the_strip_resets_after_twelve_seconds()
    {
        using var h = GameHarness.StartEmpty();
        var canvas = h.Game.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var strip = h.Game.CreateObject("Strip", canvas.Transform, ui: true);
        ((RectTransform)strip.Transform).SizeDelta = new Vector2(1200, 60);
        var textObj = h.Game.CreateObject("Text", strip.Transform, ui: true);
        var rect = (RectTransform)textObj.Transform;
        // The text is stretched over the strip with a margin of 4 above and below. These offsets
        // are the resting state that the end of the scroll must restore.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(0, 4);
        rect.OffsetMax = new Vector2(0, -4);
        var text = textObj.AddComponent<Text>();
        var scroll = strip.AddComponent<ScrollText>();
        scroll.rectTransformMesh = rect;
        scroll.textObj = textObj;
        scroll.text = text;
        strip.SetActive(false);
        h.Step();

        scroll.StartAni("An mua xe mới");
        // The second notice is neither queued nor shown: the text stays that of the first.
        scroll.StartAni("Bình trúng thưởng");
        Assert.True(strip.ActiveSelf);
        Assert.Equal("An mua xe mới", text.Value);
        h.RunSeconds(6);
        // Half way through the twelve seconds the text stands 1200 to the left, which is the
        // strip's full width.
        Assert.Equal(-1200, rect.LocalPosition.X, 1);
        Assert.True(scroll.isSCroll);

        // 6 + 6.1 = 12.1 s, just past the end of the scroll. The strip hides and the offsets
        // return to their exact values, so the next notice starts from the same place.
        h.RunSeconds(6.1);
        Assert.False(scroll.isSCroll);
        Assert.False(strip.ActiveSelf);
        Assert.Equal(new Vector2(0, 4), rect.OffsetMin);
        Assert.Equal(new Vector2(0, -4), rect.OffsetMax);

        // The notice that was dropped before is accepted now, because nothing is scrolling any
        // more.
        scroll.StartAni("Bình trúng thưởng");
        Assert.Equal("Bình trúng thưởng", text.Value);
    }
}
