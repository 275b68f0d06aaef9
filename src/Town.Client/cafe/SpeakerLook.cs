using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>
/// What the two street speakers share: the speaker's own animation flag "IsPlay" (its on or off look), a tap
/// on its own collider, and the sound manager's switch signals, followed while the speaker lives.
/// </summary>
public abstract class SpeakerLook : Behaviour, ITapHandler
{
    public const string IsPlay = "IsPlay";

    public Animator? animator;

    private Shell.TouchSound? _sound;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        _sound = Shell.TouchSound.Instance;
        animator?.SetBool(IsPlay, _sound is not null && IsOn(_sound));
        if (_sound is not null) _sound.eventSocket.AddListener(AddSpeakerEvent);
    }

    protected override void OnDestroy() => _sound?.eventSocket.RemoveListener(AddSpeakerEvent);

    public void OnTap(WorldTap tap)
    {
        if (Shell.HandleAllButtonGame.IsCanvasOn || tap.Name != GameObject.Name || Shell.TouchSound.Instance is not { } sound) return;
        Switch(sound);
    }

    /// <summary>A signal of the sound manager: the speaker shows the change if it is its own sound's.</summary>
    public abstract void AddSpeakerEvent(int code);

    public void AnimationPlayOn() => animator?.SetBool(IsPlay, true);

    public void AnimationPlayOff() => animator?.SetBool(IsPlay, false);

    protected abstract bool IsOn(Shell.TouchSound sound);

    protected abstract void Switch(Shell.TouchSound sound);
}
