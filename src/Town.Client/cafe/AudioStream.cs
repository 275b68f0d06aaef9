using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>
/// The cafe's radio on its speaker "SpeakerCafe": a tap plays the room's station (room 5 has its own) in place of
/// the background music, a second tap stops it; leaving the cafe stops it too. The speaker's flag "stop" shows it.
/// </summary>
public class AudioStream : Behaviour
{
    public const string StopFlag = "stop";

    public IRadioPlayer? radio;
    public Animator? speakerRadio;

    // Started and not stopped: a station still connecting is not playing yet, and leaving must stop it all the same.
    private bool _started;

    public static AudioStream? Instance => Game.CurrentOrNull?.Instances.Get<AudioStream>();

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        radio ??= Game.Services.Radio;
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<AudioStream>() == this) Game.Instances.Unregister(this);
    }

    public void PlayAudioOrStop(int room)
    {
        if (radio is null) return;
        if (radio.IsPlaying)
        {
            StopMusic();
            return;
        }
        radio.Url = Utils.GetIpServer(room == 5 ? "AudioRadioRoom5" : "AudioRadio");
        radio.Play();
        _started = true;
        TouchSound.Instance?.StopBGSound();
        speakerRadio?.SetBool(StopFlag, false);
    }

    public void StopMusic()
    {
        if (radio is null || !(radio.IsPlaying || _started)) return;
        radio.Stop();
        _started = false;
        speakerRadio?.SetBool(StopFlag, true);
    }
}
