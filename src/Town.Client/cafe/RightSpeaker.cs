using Town.Client.Core;
using Town.Client.Shell;

namespace Town.Client.Cafe;

/// <summary>The street speaker of the background music: a tap starts or stops it, and its look follows the music wherever it is switched (the cafe stops it, leaving starts it).</summary>
public class RightSpeaker : SpeakerLook
{
    // The sound manager's IsPlayBg is set while the music is stopped.
    protected override bool IsOn(TouchSound sound) => !sound.IsPlayBg;

    protected override void Switch(TouchSound sound)
    {
        if (sound.IsPlayBg)
        {
            AnimationPlayOn();
            sound.PlayBGSound();
        }
        else
        {
            AnimationPlayOff();
            sound.StopBGSound();
        }
    }

    public override void AddSpeakerEvent(int code)
    {
        if (code == Utils.RSpeakerPlay) AnimationPlayOn();
        else if (code == Utils.RSpeakerStop) AnimationPlayOff();
    }
}
