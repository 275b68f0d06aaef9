namespace Town.Engine;

/// <summary>The platform services of one game. They start as headless recorders; a backend replaces them before the first frame.</summary>
public sealed class PlatformServices
{
    public IAudioPlayer Audio { get; set; } = new RecordingAudioPlayer();

    public IRadioPlayer Radio { get; set; } = new RecordingRadioPlayer();

    public ISettingsStore Settings { get; set; } = new RecordingSettingsStore();

    public IAppServices App { get; set; } = new RecordingAppServices();
}
