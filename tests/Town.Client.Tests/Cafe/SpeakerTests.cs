/*
 * Checks that the two street speakers switch the game's two sounds and show their state. Each test
 * starts a fresh scene, changes a sound by a tap or a direct TouchSound call, then reads the
 * speaker through Look. Left goes with the touch sound and Right with the background music.
 */
using Town.Client.Cafe;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Engine;

namespace Town.Client.Tests.Cafe;

public class SpeakerTests
{
    private const string Left = "HomeStreet/LeftSpeaker";
    private const string Right = "HomeStreet/RightSpeaker";

    /// <summary>
    /// Steps one frame first, so the speaker can take over the sound's state before it is read. A
    /// consistent speaker gives (true, true, false) when on and (false, false, true) when off.
    /// </summary>
    private static (bool Flag, bool OnShown, bool OffShown) Look(TownScene s, string path)
    {
        s.H.Step();
        var speaker = s.H.Find(path);
        return (speaker.GetComponent<Animator>()!.GetBool(SpeakerLook.IsPlay), s.Shown(path + "/LookOn"), s.Shown(path + "/LookOff"));
    }

    private static void Tap(TownScene s, string path)
    {
        var at = s.H.Find(path).Transform.Position;
        s.TapWorld(at.X, at.Y);
        s.H.Step();
    }

    [Fact]
    public void A_new_game_starts_with_both_speakers_on_each_tap_switches_its_own_sound_and_shows_it()
    {
        using var s = TownScene.Start();
        var sound = TouchSound.Instance!;
        Assert.Equal((true, true, false), Look(s, Left));
        Assert.Equal((true, true, false), Look(s, Right));
        Assert.True(sound.IsPlayTouch);
        // IsPlayBg runs opposite to the speaker: false while Right shows on, true once a tap has
        // switched Right off.
        Assert.False(sound.IsPlayBg);

        Tap(s, Left);
        Assert.False(sound.IsPlayTouch);
        Assert.Equal((false, false, true), Look(s, Left));
        Assert.Equal((true, true, false), Look(s, Right));

        Tap(s, Right);
        Assert.True(sound.IsPlayBg);
        Assert.Equal((false, false, true), Look(s, Right));

        Tap(s, Left);
        Tap(s, Right);
        Assert.True(sound.IsPlayTouch);
        Assert.False(sound.IsPlayBg);
        Assert.Equal((true, true, false), Look(s, Left));
        Assert.Equal((true, true, false), Look(s, Right));
    }

    public static TheoryData<string, Action<TouchSound>, string, bool> ChangesElsewhere => new()
    {
        { "music stopped", t => t.StopBGSound(), Right, false },
        { "music started again", t => { t.StopBGSound(); t.PlayBGSound(); }, Right, true },
        { "click off", t => t.StopSoundEffect(), Left, false },
        { "click on again", t => { t.StopSoundEffect(); t.PlaySoundEffect(); }, Left, true },
    };

    [Theory]
    [MemberData(nameof(ChangesElsewhere))]
    public void Each_speaker_follows_a_change_of_its_sound_made_elsewhere_and_only_of_its_own(string what, Action<TouchSound> change, string speaker, bool on)
    {
        using var s = TownScene.Start();
        change(TouchSound.Instance!);
        Assert.True(Look(s, speaker).Flag == on, what);
        // The other speaker must still be on, since a new game starts with both on and one sound
        // was changed.
        Assert.True(Look(s, speaker == Left ? Right : Left).Flag, what);
    }

    [Fact]
    public void A_tap_on_a_speaker_behind_an_open_panel_switches_nothing()
    {
        using var s = TownScene.Start();
        s.Click("Canvas/PanelSetting/BtnSetting");
        s.H.Step();
        // Confirms that a panel is open before the tap, so the unchanged sound can be put down to
        // it.
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Tap(s, Left);
        Assert.True(TouchSound.Instance!.IsPlayTouch);
    }
}
