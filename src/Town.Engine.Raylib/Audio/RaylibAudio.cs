using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// The sound device. Where the machine has none, it says so once and every sound plays as silence; the
/// game never fails for lack of sound. Main thread only.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game plays without sound.";

    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Action<string> _log;

    public RaylibAudio(Action<string> log) => _log = log;

    public bool IsAvailable { get; private set; }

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
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.UnloadSound(sound);
        _sounds.Clear();
        if (IsAvailable) RL.CloseAudioDevice();
        IsAvailable = false;
    }
}
