namespace Town.Engine;

/// <summary>A sound source on an object: a clip played and stopped through the game's audio player.</summary>
public class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => Game.Services.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        Game.Services.Audio.Play(this);
    }

    public void Stop() => Game.Services.Audio.Stop(this);

    internal override void EngineEnable()
    {
        if (PlayOnAwake && !Started) Play();
    }

    internal override void EngineDisable()
    {
        if (IsPlaying) Stop();
    }
}
