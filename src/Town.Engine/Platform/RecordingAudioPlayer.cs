using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>Headless audio: remembers what played and what stopped. A played source counts as playing until stopped.</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly ConcurrentQueue<AudioEvent> _events = new();
    private readonly HashSet<AudioSource> _playing = new();

    /// <summary>Every play and stop, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events.ToArray();

    /// <summary>The resource paths of the clips played, in order.</summary>
    public IReadOnlyList<string> Played => _events.Where(e => e.Played).Select(e => e.ClipPath ?? "").ToArray();

    public void Play(AudioSource source)
    {
        _events.Enqueue(new AudioEvent(true, source.Clip?.Path, source.GameObject.Name));
        lock (_playing) _playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        _events.Enqueue(new AudioEvent(false, source.Clip?.Path, source.GameObject.Name));
        lock (_playing) _playing.Remove(source);
    }

    public bool IsPlaying(AudioSource source)
    {
        lock (_playing) return _playing.Contains(source);
    }
}
