using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// The sound device. Where the machine has none, it says so once and every sound plays as silence; the
/// game never fails for lack of sound. Each source plays its own copy of its clip, so one clip can sound
/// from several sources at once; looping sources start again when they end. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudioPlayer, IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game plays without sound.";

    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = new();
    private readonly Action<string> _log;
    private readonly Action<string>? _trace;

    public RaylibAudio(Action<string> log, Action<string>? trace = null)
    {
        _log = log;
        _trace = trace;
    }

    public bool IsAvailable { get; private set; }

    /// <summary>The radio, fed with the sounds once a frame; its sink is a raylib stream, or silence without a device.</summary>
    public StreamRadioPlayer? Radio { get; set; }

    public void Open()
    {
        AlsaErrorSilencer.Install();
        // raylib's own warning would be a second line for the same fact.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            RL.InitAudioDevice();
            IsAvailable = RL.IsAudioDeviceReady();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
        }
        if (!IsAvailable) _log(NoDeviceMessage);
    }

    public void Play(AudioSource source)
    {
        if (source.Clip?.FilePath is not { } file || Load(file) is not { } clip) return;
        if (_playing.Remove(source, out var old))
        {
            RL.StopSound(old);
            RL.UnloadSoundAlias(old);
        }
        var voice = RL.LoadSoundAlias(clip);
        RL.SetSoundVolume(voice, Math.Clamp(source.Volume, 0f, 1f));
        RL.PlaySound(voice);
        _playing[source] = voice;
        _trace?.Invoke($"Sound {Path.GetFileName(file)} playing{(source.Loop ? " in a loop" : "")}");
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var voice)) return;
        RL.StopSound(voice);
        RL.UnloadSoundAlias(voice);
    }

    public bool IsPlaying(AudioSource source) => _playing.TryGetValue(source, out var voice) && RL.IsSoundPlaying(voice);

    /// <summary>Once per frame: restarts looping sources that ended and lets go of finished ones.</summary>
    public void Update()
    {
        Radio?.Update();
        if (_playing.Count == 0) return;
        _finished.Clear();
        foreach (var (source, voice) in _playing)
        {
            if (RL.IsSoundPlaying(voice)) continue;
            if (source.Loop && !source.IsDestroyed) RL.PlaySound(voice);
            else _finished.Add(source);
        }
        foreach (var source in _finished) Stop(source);
    }

    /// <summary>Plays the sound file once; silent without a device or when the file cannot be read.</summary>
    public void Play(string file, float volume = 1f)
    {
        if (Load(file) is { } s)
        {
            RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
            RL.PlaySound(s);
        }
    }

    public void Stop(string file)
    {
        if (IsAvailable && _sounds.TryGetValue(file, out var s) && s is { } sound) RL.StopSound(sound);
    }

    public bool IsPlaying(string file) =>
        IsAvailable && _sounds.TryGetValue(file, out var s) && s is { } sound && RL.IsSoundPlaying(sound);

    private Sound? Load(string file)
    {
        if (!IsAvailable) return null;
        if (_sounds.TryGetValue(file, out var known)) return known;
        Sound? sound = null;
        if (File.Exists(file))
        {
            var loaded = RL.LoadSound(file);
            if (RL.IsSoundValid(loaded)) sound = loaded;
        }
        if (sound is null) _log($"Sound {Path.GetFileName(file)} could not be loaded; it stays silent.");
        _sounds[file] = sound;
        return sound;
    }

    public void Dispose()
    {
        Radio?.Dispose();
        Radio = null;
        foreach (var voice in _playing.Values) RL.UnloadSoundAlias(voice);
        _playing.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.UnloadSound(sound);
        _sounds.Clear();
        if (IsAvailable) RL.CloseAudioDevice();
        IsAvailable = false;
    }
}
