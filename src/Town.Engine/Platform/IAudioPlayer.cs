namespace Town.Engine;

/// <summary>Plays the sound sources' clips. The desktop plays them on the audio device; headless games record them.</summary>
public interface IAudioPlayer
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);
}
