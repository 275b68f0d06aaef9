/*
 * Exercises what the client does with cafe room messages: guest lists, chat lines, leave notices
 * and errors. The scene's helpers hand the message text to the cafe channel and step one frame,
 * after which the tests look at the container's objects, the panels, the camera and the current
 * place. The first list is what moves the player into the cafe, so tests play one in before using
 * the room. A standing guest's vehicle bears the guest's id as its object name too: GuestObject
 * finds the direct child, while Named counts at any depth.
 */
using System.Numerics;
using Town.Client.Cafe;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;
using static Town.Client.Tests.Cafe.CafeScene;

namespace Town.Client.Tests.Cafe;

public class CafeRoomTests
{
    /// <summary>
    /// A half turn about the vertical axis makes the quaternion's Y component 1 or -1, and both
    /// stand for the same rotation, hence the two absolute values. An unturned figure has Y near 0.
    /// </summary>
    private static bool FacesRight(GameObject g) => Math.Abs(Math.Abs(g.Transform.LocalRotation.Y) - 1) < 1e-4;

    [Fact]
    public void Guests_sit_or_stand_at_their_places_and_places_outside_the_table_are_skipped()
    {
        using var s = CafeScene.Start();
        // Places 3 and 12 give a seated and a standing guest. Places 0 and 17 are not in the table
        // and must yield no object, without stopping the other guests of the same list.
        s.ListArrives(Guest("g3", 3, name: "Ba"), Guest("g0", 0), Guest("g12", 12, female: true, vehicle: "V3", name: "Mười Hai"), Guest("g17", 17));

        var seated = s.GuestObject("g3")!;
        Assert.Equal(new Vector3(4.1f, -1.8f, 0), seated.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.45f, 0.45f, 1), seated.Transform.LocalScale);
        Assert.False(FacesRight(seated));
        Assert.True(seated.GetComponentInChildren<Animator>()!.IsInState(HandleCafe.SitAnimation));
        Assert.NotNull(seated.GetComponent<SortCharacter>());
        Assert.NotNull(seated.GetComponent<ChangeClotherMale>());

        var standing = s.GuestObject("g12")!;
        Assert.Equal(new Vector3(-1.7f, -3.2f, 0), standing.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.4f, 0.4f, 1), standing.Transform.LocalScale);
        Assert.True(FacesRight(standing));
        Assert.NotNull(standing.GetComponent<ChangeClotherFemale>());
        Assert.Null(standing.GetComponent<SortCharacter>());
        Assert.Equal(HandleCafe.StandingSortingOrder, standing.GetComponent<SortingGroup>()!.SortingOrder);
        // Two live objects bear the standing guest's id, the guest and its vehicle, while the
        // seated guest has just the one.
        Assert.Equal(2, s.Named("g12").Count);
        Assert.Single(s.Named("g3"));

        Assert.Null(s.GuestObject("g0"));
        Assert.Null(s.GuestObject("g17"));
        foreach (var (id, name) in new[] { ("g3", "Ba"), ("g12", "Mười Hai") })
        {
            var guest = s.GuestObject(id)!;
            Assert.True(guest.GetComponent<MainCharacterChat>()!.IsInCafe);
            Assert.Equal(id, guest.GetComponent<Collider2D>()!.Name);
            var info = guest.Transform.Find("CanvasInfo")!;
            Assert.Equal(HandleCafe.InfoCanvasScale, info.LocalScale);
            Assert.Equal(HandleCafe.InfoCanvasSortingOrder, info.GameObject.GetComponent<Canvas>()!.SortingOrder);
            Assert.Equal(name, guest.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == HandleCafe.NameTextName).Value);
        }
        // Sitting lowers the head: a seated guest's name plate sits lower on the figure than a standing guest's.
        Assert.True(seated.Transform.Find("CanvasInfo")!.LocalPosition.Y < standing.Transform.Find("CanvasInfo")!.LocalPosition.Y);
        // A mirrored guest's bubble text and name plate are turned back, so they read the right way on screen.
        foreach (var part in s.GuestObject("g12")!.GetComponentsInChildren<Transform>(includeInactive: true)
                     .Where(t => t.GameObject.Name is CountDownHideChat.ChatTextName or HandleCafe.UnturnedPartName))
            Assert.True(Math.Abs(part.Rotation.Y) < 1e-4 || Math.Abs(Math.Abs(part.Rotation.W) - 1) < 1e-4, part.GameObject.Name);
    }

    [Fact]
    public void A_known_guest_is_not_created_twice_but_one_who_left_and_came_back_in_the_same_frame_is()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 1), Guest("b", 9));
        s.ListArrives(Guest("a", 1));
        Assert.Single(s.Container.Transform.Children, c => c.GameObject.Name == "a" && !c.GameObject.IsDestroyed);

        // Both messages are handed to the channel before a frame is stepped, so the removal and
        // the return are handled together. The returning guest must not be taken for the one just
        // removed.
        WebSocketCafe.Instance.Channel.Receive("{\"kind\":\"CafeRemoveOne\",\"Data\":{\"id\":\"b\",\"P\":9}}");
        WebSocketCafe.Instance.Channel.Receive("{\"kind\":\"CafeReturnCharacter\",\"Data\":[" + Guest("b", 9) + "]}");
        s.H.Step();
        s.H.Step();
        Assert.NotNull(s.GuestObject("b"));
        // One guest and one vehicle make 2; an old pair left alive would raise the count.
        Assert.Equal(2, s.Named("b").Count);
    }

    [Fact]
    public void The_first_list_enters_the_cafe_and_later_lists_do_not_move_the_view_again()
    {
        using var s = CafeScene.Start();
        Assert.Equal("Home", s.Town.Place);
        s.ListArrives(Guest("a", 2));
        Assert.Equal(new Vector3(-30, -20, TownPlaces.CameraDepth), s.Town.CameraAt);
        Assert.Equal(Utils.Cafe, s.Town.Place);
        Assert.True(s.Cafe.isInRoomCafe);
        Assert.True(s.Town.Shown("Canvas/PanelCafe"));
        Assert.False(s.Town.Shown("Canvas/PanelMenu"));
        Assert.False(s.Town.Shown("Canvas/PanelSetting"));

        // The camera is shifted by hand to x -31, so a second list that entered the cafe again
        // would give itself away by pulling it back to -30.
        TownPlaces.MoveCamera(new Vector2(-31, -20));
        s.ListArrives(Guest("b", 5));
        Assert.Equal(new Vector3(-31, -20, TownPlaces.CameraDepth), s.Town.CameraAt);
        Assert.NotNull(s.GuestObject("b"));
    }

    [Fact]
    public void A_guest_is_dressed_in_its_own_clothes_after_a_second_and_never_by_the_players_dressing()
    {
        using var s = CafeScene.Start();
        var events = EventGame.Instance ?? new EventGame(s.H.Game);
        s.ListArrives(Guest("a", 4, shirt: "MA02", pants: "MQ01"));
        s.H.Step();
        var clothes = s.GuestObject("a")!.GetComponent<ChangeClotherMale>()!;
        var bare = (clothes.Pants!.Label, clothes.Body!.Label);
        events.eventChangeClother.Invoke(ClotherCatalog.Find("MQ02")!.Signal);
        // 0.9 s stays short of the one second delay, and the next 0.2 s passes it at 1.1 s. The
        // player's own MQ02 signal is sent both before and after the guest is dressed and must
        // change the labels neither time.
        s.H.RunSeconds(0.9);
        Assert.Equal(bare, (clothes.Pants.Label, clothes.Body.Label));
        s.H.RunSeconds(0.2);
        Assert.Equal("MQ01", clothes.Pants.Label);
        Assert.NotEqual(bare.Item2, clothes.Body.Label);
        Assert.True(clothes.IsInCafe);
        var dressed = (clothes.Pants.Label, clothes.Body.Label);
        events.eventChangeClother.Invoke(ClotherCatalog.Find("MQ02")!.Signal);
        s.H.Step();
        Assert.Equal(dressed, (clothes.Pants.Label, clothes.Body.Label));
    }

    [Fact]
    public void A_line_shows_over_its_speaker_for_seven_seconds_from_its_latest_line()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 10, vehicle: "V2"), Guest("b", 3));
        s.LineArrives("a", "Chào cả nhà, hôm nay trời đẹp quá!");
        var bubble = s.Bubble("a");
        Assert.True(bubble.ActiveSelf);
        Assert.False(s.Bubble("b").ActiveSelf);
        Assert.Equal("Chào cả nhà, hôm nay trời đẹp quá!", CountDownHideChat.FirstChatText(s.GuestObject("a")!)!.Value);

        // The second line comes 5 s after the first. After 6.8 s more the bubble is 11.8 s past
        // the first line yet still up, so the new line restarted the seven seconds; another 0.4 s
        // makes 7.2 s and it is gone.
        s.H.RunSeconds(5);
        s.LineArrives("a", "Ừ");
        Assert.Equal("Ừ", CountDownHideChat.FirstChatText(s.GuestObject("a")!)!.Value);
        s.H.RunSeconds(6.8);
        Assert.True(bubble.ActiveSelf);
        s.H.RunSeconds(0.4);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_leave_notice_removes_the_guest_its_vehicle_and_anything_unnamed_and_nothing_else()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 11, vehicle: "V4"), Guest("b", 1));
        // An object with an empty name is planted in the container, because a leave notice clears
        // such objects as well; guest b shows that other named ones stay.
        s.H.Game.CreateObject("").Transform.SetParent(s.Container.Transform, false);
        s.LeaveArrives("a");
        s.H.Step();
        Assert.Empty(s.Named("a"));
        Assert.DoesNotContain(s.Container.Transform.Children, c => c.GameObject.Name.Length == 0 && !c.GameObject.IsDestroyed);
        Assert.NotNull(s.GuestObject("b"));
    }

    [Fact]
    public void A_full_room_is_toasted_at_home_and_a_room_error_shows_the_panel_and_leaves_the_cafe()
    {
        using var s = CafeScene.Start();
        // A full room is reported before the cafe is entered, so the player gets a toast and stays
        // at home. CafeErr inside the cafe has to undo the whole entry: place, camera, guests and
        // panels.
        s.Arrives("{\"kind\":\"CAFEFULL\"}");
        Assert.Equal((HandleCafe.FullText, ToastColor.Blue), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        Assert.Equal("Home", s.Town.Place);

        s.ListArrives(Guest("a", 1), Guest("b", 12));
        s.Arrives("{\"kind\":\"CafeErr\"}");
        s.H.Step();
        Assert.Equal("Không thể vào phòng hoặc phòng đủ người", s.H.Text("Canvas/PanelError/Dialog/TitleError"));
        Assert.Equal("Home", s.Town.Place);
        Assert.Equal(new Vector3(-30, 0, TownPlaces.CameraDepth), s.Town.CameraAt);
        Assert.DoesNotContain(s.Container.Transform.Children, c => !c.GameObject.IsDestroyed);
        Assert.False(s.Cafe.isInRoomCafe);
        Assert.False(s.Town.Shown("Canvas/PanelCafe"));
        Assert.True(s.Town.Shown("Canvas/PanelMenu"));
        Assert.True(s.Town.Shown("Canvas/PanelSetting"));
    }

    [Fact]
    public void The_home_button_leaves_the_cafe_and_a_new_list_enters_it_again()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 1), Guest("b", 16));
        s.H.PressButton("Canvas/PanelCafe/BtnCafeGoHome");
        s.H.Step();
        Assert.Equal("Home", s.Town.Place);
        Assert.DoesNotContain(s.Container.Transform.Children, c => !c.GameObject.IsDestroyed);
        // The socket is dropped on leaving. The next list still gets through, as the helper hands
        // it to the channel directly and needs no open connection.
        Assert.Null(WebSocketCafe.Instance.ws);
        s.ListArrives(Guest("a", 1));
        Assert.Equal(Utils.Cafe, s.Town.Place);
    }

    [Fact]
    public void A_guest_card_shows_name_id_gold_and_level_blocks_taps_behind_it_and_closes()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 2, name: "Lan Anh", gold: 1234567, level: 7, shortId: "ZX81"), Guest("b", 14, name: "Bình", gold: 5));
        s.TapGuest("a");
        Assert.True(s.Town.Shown("Canvas/PanelCafeInfo"));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(["Lan Anh", "ZX81", "1,234,567", "7"],
            new[] { "Name", "Id", "Gold", "Level" }.Select(r => s.H.Text("Canvas/PanelCafeInfo/Dialog/" + r + "/Value")));

        // Guest b is tapped while a's card is still open; the card keeping a's name shows that the
        // tap did not reach the figure behind it.
        s.TapGuest("b");
        Assert.Equal("Lan Anh", s.H.Text("Canvas/PanelCafeInfo/Dialog/Name/Value"));
        s.H.PressButton("Canvas/PanelCafeInfo/Dialog/BtnCloseInfo");
        s.H.Step();
        Assert.False(s.Town.Shown("Canvas/PanelCafeInfo"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);

        // With the card closed the same tap opens b's card, so the earlier tap was blocked and did
        // not merely miss.
        s.TapGuest("b");
        Assert.Equal(["Bình", "5"], new[] { "Name", "Gold" }.Select(r => s.H.Text("Canvas/PanelCafeInfo/Dialog/" + r + "/Value")));
        s.H.Game.Input.KeyPressed(InputKey.Escape);
        s.H.Step();
        Assert.False(s.Town.Shown("Canvas/PanelCafeInfo"));

        // A card open when the room fails goes with the cafe.
        s.TapGuest("b");
        s.Arrives("{\"kind\":\"CafeErr\"}");
        s.H.Step();
        Assert.False(s.Town.Shown("Canvas/PanelCafeInfo"));
    }

    [Fact]
    public void A_guest_tapped_outside_the_cafe_opens_no_card()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 2));
        // Just the place changes here: guest a still stands in the container and can be tapped, so
        // the place alone must keep the card shut.
        QuarterTownPlaceIs(s, "Home");
        s.TapGuest("a");
        Assert.False(s.Town.Shown("Canvas/PanelCafeInfo"));
    }

    /// <summary>
    /// Writes the static place directly instead of leaving the cafe, which would remove the guest
    /// that the test needs to tap.
    /// </summary>
    private static void QuarterTownPlaceIs(CafeScene s, string place) => global::Town.Client.Town.QuarterTown.CurQuarterTown = place;
}
