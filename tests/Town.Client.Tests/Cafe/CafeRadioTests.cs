/*
 * Checks that tapping the cafe speaker puts a radio station, chosen by the room, in place of the
 * background music. InRoom sets the host, ports and room and then plays in a guest list to enter
 * the cafe, and TapSpeaker does the toggling. The result is read from the harness's radio, which
 * records started addresses and stops, and from the speaker's animator flag and its two looks. One
 * test swaps in a radio that never reports playing, to cover leaving while a station still
 * connects.
 */
using System.Numerics;
using Town.Client.Cafe;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;
using static Town.Client.Tests.Cafe.CafeScene;

namespace Town.Client.Tests.Cafe;

public class CafeRadioTests
{
    private const string Speaker = "CafeRoom/SpeakerCafe";

    /// <summary>
    /// Settings and room number must be in place before the speaker is tapped, since the station's
    /// address depends on them: room 5 takes port 41402, rooms 1 and 2 take 41404.
    /// </summary>
    private static CafeScene InRoom(int room)
    {
        var s = CafeScene.Start();
        var endpoints = s.H.Game.Values.Get<EndpointSettings>();
        endpoints.Host = "game.example";
        // Ports as a server that bound its own reports them: the station follows the settings, not the standard ports.
        endpoints.RadioPort = 41404;
        endpoints.Radio5Port = 41402;
        s.Cafe.RoomCafe = room;
        s.ListArrives(Guest("u1", 1));
        s.H.Step();
        return s;
    }

    private static void TapSpeaker(CafeScene s)
    {
        var at = s.H.Find(Speaker).Transform.Position;
        s.H.TapWorld(new Vector2(at.X, at.Y));
        s.H.Step(2);
    }

    private static bool Stopped(CafeScene s) => s.H.Find(Speaker).GetComponent<Animator>()!.GetBool(AudioStream.StopFlag);

    [Theory]
    [InlineData(5, "http://game.example:41402/stream")]
    [InlineData(2, "http://game.example:41404/stream")]
    [InlineData(1, "http://game.example:41404/stream")]
    public void The_cafe_speaker_plays_its_rooms_station_in_place_of_the_music_and_looks_it(int room, string station)
    {
        using var s = InRoom(room);
        Assert.True(Stopped(s));
        Assert.True(s.Town.Shown(Speaker + "/LookStopped"));

        TapSpeaker(s);
        Assert.Equal(station, Assert.Single(s.H.Radio.Started));
        Assert.True(s.H.Radio.IsPlaying);
        Assert.False(Stopped(s));
        Assert.True(s.Town.Shown(Speaker + "/LookPlaying"));
        Assert.False(s.Town.Shown(Speaker + "/LookStopped"));
        // Despite its name, IsPlayBg is true while the background music is held off and false once
        // it plays again.
        Assert.True(TouchSound.Instance!.IsPlayBg, "the music is stopped while the radio plays");
        Assert.Contains(HandleAllEventTouch.RadioWaitText, s.H.Game.FindIncludingInactive("Toast")!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value));
    }

    [Fact]
    public void A_second_tap_stops_the_radio_the_music_stays_off_until_the_right_speaker_or_leaving()
    {
        using var s = InRoom(2);
        TapSpeaker(s);
        TapSpeaker(s);
        Assert.False(s.H.Radio.IsPlaying);
        Assert.Equal(1, s.H.Radio.StopCount);
        Assert.True(Stopped(s));
        Assert.True(TouchSound.Instance!.IsPlayBg);

        // The third tap starts the radio again, so that going home has something to stop; the
        // count then goes from 1 to 2.
        TapSpeaker(s);
        s.H.PressButton("Canvas/PanelCafe/BtnCafeGoHome");
        s.H.Step(2);
        Assert.False(s.H.Radio.IsPlaying);
        Assert.Equal(2, s.H.Radio.StopCount);
        Assert.True(Stopped(s));
        Assert.False(TouchSound.Instance!.IsPlayBg, "home again, the music plays");
        Assert.Equal(Utils.Home, s.Town.Place);
    }

    [Fact]
    public void Leaving_stops_a_station_that_is_still_connecting()
    {
        using var s = InRoom(3);
        var radio = new NotYetPlaying();
        AudioStream.Instance!.radio = radio;
        TapSpeaker(s);
        s.H.PressButton("Canvas/PanelCafe/BtnCafeGoHome");
        s.H.Step();
        Assert.Equal(1, radio.Stops);
    }

    /// <summary>A station that has not yet sent audio: started, not playing.</summary>
    private sealed class NotYetPlaying : IRadioPlayer
    {
        public string Url { get; set; } = "";

        /// <summary>
        /// Stays false after Play, so a stop that depended on IsPlaying would be skipped and Stops
        /// would remain 0.
        /// </summary>
        public bool IsPlaying => false;

        public int Stops { get; private set; }

        public void Play()
        {
        }

        public void Stop() => Stops++;
    }
}
