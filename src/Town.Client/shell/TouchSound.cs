using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The sound manager: the tap click, the background music (festive while the server says so) and the drop
/// sound, with a signal on every switch. One per game, kept across screens.
/// </summary>
public class TouchSound : Behaviour
{
    public const int SourceTouch = 0;
    public const int SourceBackground = 1;
    public const int SourceDrop = 2;
    public const int SourceTet = 3;

    public AudioSource[] TouchSoundEffect = [];
    public bool IsPlayTouch = true;
    public bool IsPlayBg = true;

    /// <summary>Raised with a speaker code on every switch of the click or the music.</summary>
    public EventSocket eventSocket { get; } = new();

    public static TouchSound? Instance => Game.CurrentOrNull?.Instances.Get<TouchSound>();

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        Game.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start() => TouchSoundEffect = GetComponents<AudioSource>();

    protected override void Update()
    {
        if (!IsPlayTouch || Input.TouchCount < 1 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        Source(SourceTouch)?.Play();
    }

    public void PlaySoundEffect()
    {
        IsPlayTouch = true;
        eventSocket.Invoke(Utils.LSpeakerPlay);
    }

    public void StopSoundEffect()
    {
        IsPlayTouch = false;
        eventSocket.Invoke(Utils.LSpeakerStop);
    }

    public void PlayBGSound()
    {
        if (!IsPlayBg) return;
        Source(Tet ? SourceTet : SourceBackground)?.Play();
        IsPlayBg = false;
        eventSocket.Invoke(Utils.RSpeakerPlay);
    }

    public void StopBGSound()
    {
        IsPlayBg = true;
        Source(Tet ? SourceTet : SourceBackground)?.Stop();
        eventSocket.Invoke(Utils.RSpeakerStop);
    }

    public void PlayDropItem() => Source(SourceDrop)?.Play();

    private static bool Tet => Game.CurrentOrNull?.Instances.Get<DataCenter>()?.DataConfig?.Tet ?? false;

    private AudioSource? Source(int index)
    {
        if (TouchSoundEffect.Length == 0) TouchSoundEffect = GetComponents<AudioSource>();
        return index < TouchSoundEffect.Length ? TouchSoundEffect[index] : null;
    }
}
