namespace Town.Engine;

/// <summary>An internet radio stream player: station address, play, stop, is playing.</summary>
public interface IRadioPlayer
{
    string Url { get; set; }

    bool IsPlaying { get; }

    void Play();

    void Stop();
}
