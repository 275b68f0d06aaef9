using Town.Client.Core;
using Town.Client.Shell;

namespace Town.Client.Cafe;

/// <summary>The street speaker of the tap sound: a tap switches the click on or off, and its look follows the click wherever it is switched.</summary>
public class LeftSpeaker : SpeakerLook
{
    protected override bool IsOn(TouchSound sound) => sound.IsPlayTouch;

    protected override void Switch(TouchSound sound)
    {
        if (sound.IsPlayTouch)
        {
            sound.StopSoundEffect();
            AnimationPlayOff();
        }
        else
        {
            sound.PlaySoundEffect();
            AnimationPlayOn();
        }
    }

    public override void AddSpeakerEvent(int code)
    {
        if (code == Utils.LSpeakerPlay) AnimationPlayOn();
        else if (code == Utils.LSpeakerStop) AnimationPlayOff();
    }
}
